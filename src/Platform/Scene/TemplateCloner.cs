/*
 * Copies an object tree in two passes and then puts the copy into the world. CloneDetached first
 * has CloneStructure build every object and fresh component, recording each source and its
 * counterpart in a map, and only then has CopyFields fill the components, so a reference to
 * anything in the tree can be looked up whatever its position. CloneValue decides value by value
 * whether to remap, copy or share. The result stays outside any scene until Attach is called on
 * it. Reflection results are cached per type.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Glumpa.Engine;

/// <summary>
/// Deep-clones an object tree. Component fields are copied: values and strings as they are, references to
/// objects and components inside the tree are remapped to their clones, lists and arrays are copied element by
/// element, [Serializable] plain classes are cloned, and other references are shared. [NonSerialized] fields and
/// delegates keep the fresh component's own value.
/// </summary>
internal static class TemplateCloner
{
    /// <summary>
    /// Weak keys let a Type be collected even though its cached FieldInfo entries refer back to it.
    /// </summary>
    private static readonly ConditionalWeakTable<Type, FieldInfo[]> fieldCache = new();

    public static GameObject GameObjectOf(EngineObject obj) => obj switch
    {
        GameObject go => go,
        Component c => c.GameObject,
        _ => throw new ArgumentException($"{obj.GetType().Name} cannot be instantiated."),
    };

    /// <summary>Clones the tree of <paramref name="original"/> into a detached tree; returns the counterpart of the original.</summary>
    public static T CloneDetached<T>(T original) where T : EngineObject
    {
        if (!original.IsAlive) throw new ArgumentException($"Cannot instantiate destroyed '{original.Name}'.");
        var sourceRoot = GameObjectOf(original);
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var cloneRoot = CloneStructure(sourceRoot, null, map);
        // Transforms are left out because CloneStructure has already copied their pose and built
        // their parent and child links.
        foreach (var (source, clone) in map.ToArray())
            if (source is Component sc && sc is not Transform) CopyFields(sc, (Component)clone, map);
        cloneRoot.Name = sourceRoot.Name + "(Clone)";
        // When a component was passed in, its whole object is cloned and the matching component on
        // the clone is returned.
        return (T)map[original];
    }

    /// <summary>Places a detached clone under a parent (or in the active scene), which wakes it.</summary>
    public static void Attach(EngineObject clone, Transform? parent, bool worldPositionStays)
    {
        var go = GameObjectOf(clone);
        if (parent is not null)
        {
            go.Transform.SetParent(parent, worldPositionStays);
        }
        else
        {
            go.MoveToScene(Engine.Current.Scenes.ActiveSceneForNewObjects());
        }
    }

    private static GameObject CloneStructure(GameObject source, Transform? parent, Dictionary<object, object> map)
    {
        var clone = GameObject.CreateDetached(source.Name);
        clone.Layer = source.Layer;
        clone.Tag = source.Tag;
        if (!source.ActiveSelf) clone.SetActive(false);
        clone.Transform.CopyLocalFrom(source.Transform);
        // The unchecked attach is enough here: the clone is new and has no parent, so it can't
        // form a cycle or sit in another child list.
        if (parent is not null) parent.AttachChildUnchecked(clone.Transform);
        map[source] = clone;
        map[source.Transform] = clone.Transform;
        foreach (var component in source.Components)
        {
            // The clone already has its own Transform. A destroyed component gets no map entry, so
            // a field that refers to it keeps pointing at the source's component.
            if (component is Transform || !component.IsAlive) continue;
            var copy = (Component)RuntimeHelpers.GetUninitializedObject(component.GetType());
            RunConstructor(copy);
            clone.AddComponentDetached(copy);
            map[component] = copy;
        }
        foreach (var child in source.Transform.Children)
            CloneStructure(child.GameObject, clone.Transform, map);
        return clone;
    }

    private static void RunConstructor(Component copy)
    {
        // Running the constructor also runs the field initialisers, which give [NonSerialized] and
        // delegate fields their starting values. It may be private, but a component whose
        // constructors all take parameters ends in the exception.
        var ctor = copy.GetType().GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{copy.GetType().FullName} needs a parameterless constructor to be cloned.");
        ctor.Invoke(copy, null);
    }

    private static void CopyFields(Component source, Component target, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(source.GetType()))
            field.SetValue(target, CloneValue(field.GetValue(source), field.FieldType, map, 0));
    }

    internal static FieldInfo[] FieldsOf(Type type) => fieldCache.GetValue(type, t =>
    {
        var list = new List<FieldInfo>();
        // The walk stops at Component and Behaviour, so state declared in those two is not copied.
        for (var current = t; current is not null && current != typeof(Component) && current != typeof(Behaviour); current = current.BaseType)
        {
            // DeclaredOnly at each level is what reaches private fields of base classes, and lists
            // each field once. Backing fields of auto-properties are included, so property values
            // are copied too.
            foreach (var f in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    /// <summary>
    /// Plain objects are not entered in the map, so one that two fields share becomes two separate
    /// copies.
    /// </summary>
    private static object? CloneValue(object? value, Type declared, Dictionary<object, object> map, int depth)
    {
        if (value is null) return null;
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is string || value is decimal) return value;
        if (value is EngineObject eo) return map.TryGetValue(eo, out var mapped) ? mapped : eo;
        // Ends the recursion on cyclic plain objects. One that refers to itself is copied at
        // depths 0 to 16, and the seventeenth copy then points at the source object.
        if (depth > 16) return value;
        if (value is Array array)
        {
            var elementType = type.GetElementType()!;
            var copy = Array.CreateInstance(elementType, array.Length);
            for (var i = 0; i < array.Length; i++) copy.SetValue(CloneValue(array.GetValue(i), elementType, map, depth + 1), i);
            return copy;
        }
        // Matches List<T> itself; a class derived from it goes on to the checks below.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            var source = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, source.Count)!;
            foreach (var item in source) copy.Add(CloneValue(item, elementType, map, depth + 1));
            return copy;
        }
        if (type.IsValueType)
        {
            // Structs may hold references (a struct of settings with an object link).
            if (!HasReferences(type)) return value;
            // The struct stays boxed while it is filled, because SetValue on an unboxed one would
            // change a temporary copy.
            var boxed = RuntimeHelpers.GetUninitializedObject(type);
            foreach (var f in FieldsOfPlain(type)) f.SetValue(boxed, CloneValue(f.GetValue(value), f.FieldType, map, depth + 1));
            return boxed;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type))
        {
            // No constructor runs, so none is required, and delegate fields, which FieldsOfPlain
            // leaves out, stay null.
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            foreach (var f in FieldsOfPlain(type)) f.SetValue(copy, CloneValue(f.GetValue(value), f.FieldType, map, depth + 1));
            return copy;
        }
        return value;
    }

    private static bool HasReferences(Type type) => RuntimeHelpersExt.ContainsReferences(type);

    /// <summary>
    /// Unlike FieldsOf, this keeps [NonSerialized] fields.
    /// </summary>
    private static IEnumerable<FieldInfo> FieldsOfPlain(Type type)
    {
        for (var current = type; current is not null && current != typeof(object) && current != typeof(ValueType); current = current.BaseType)
            foreach (var f in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!typeof(Delegate).IsAssignableFrom(f.FieldType)) yield return f;
    }

    private static class RuntimeHelpersExt
    {
        private static readonly ConditionalWeakTable<Type, object> cache = new();

        public static bool ContainsReferences(Type type) => (bool)cache.GetValue(type, t =>
        {
            foreach (var f in FieldsOfPlain(t))
            {
                var ft = f.FieldType;
                if (!ft.IsValueType) return true;
                // Primitives must be skipped before recursing: int, for one, holds a field of its
                // own type, and the recursion would not end.
                if (!ft.IsPrimitive && !ft.IsEnum && ContainsReferences(ft)) return true;
            }
            return false;
        });
    }
}
