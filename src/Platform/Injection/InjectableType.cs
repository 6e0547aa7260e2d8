/*
 * Reflects a class into a reusable plan for building and filling it: one constructor, plus the
 * [Inject] fields, properties and methods of its inheritance chain. InjectableType.Of computes
 * that plan and caches it, and each thing to be filled is described by an InjectSlot. A caller
 * finds a value for each slot and passes the values in slot order to Construct, InjectMember.Set
 * or InjectMethod.Invoke. Constructors and setters start on reflection and switch to a delegate
 * from Compiled once they have been used often enough; where no delegate can be made, they stay on
 * reflection. Injected methods use their reflection invoker throughout.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Glumpa.Engine.Injection;

/// <summary>One thing the container fills: a constructor or method parameter, a field or a property.</summary>
internal sealed class InjectSlot
{
    public readonly Type Type;
    public readonly object? Id;
    public readonly bool Optional;
    public readonly string Name;

    /// <summary>What an optional slot gets when nothing is bound: the parameter's default, else default(T).</summary>
    public readonly object? Fallback;

    public InjectSlot(Type type, object? id, bool optional, string name, object? fallback)
    {
        Type = type;
        Id = id;
        Optional = optional;
        Name = name;
        Fallback = fallback;
    }

    /// <summary>
    /// A value type gives a boxed zeroed instance, made without running a constructor; reference
    /// types and Nullable give null. So int gives 0, while int? and string give null.
    /// </summary>
    public static object? DefaultOf(Type type) =>
        type.IsValueType && Nullable.GetUnderlyingType(type) is null ? RuntimeHelpers.GetUninitializedObject(type) : null;
}

/// <summary>An [Inject] field or property with its setter.</summary>
internal sealed class InjectMember
{
    public readonly InjectSlot Slot;
    /// <summary>
    /// Exactly one of field and setterMethod is set, depending on the constructor used; Set
    /// branches on which one it is.
    /// </summary>
    private readonly FieldInfo? field;
    private readonly MethodInfo? setterMethod;
    private readonly MethodInvoker? setter;
    /// <summary>
    /// Null until the compile in Set succeeds, and null for good when Compiled cannot build a
    /// setter for this member.
    /// </summary>
    private Action<object, object?>? fast;
    private int uses;

    public InjectMember(InjectSlot slot, FieldInfo field)
    {
        Slot = slot;
        this.field = field;
    }

    public InjectMember(InjectSlot slot, MethodInfo setter)
    {
        Slot = slot;
        setterMethod = setter;
        this.setter = MethodInvoker.Create(setter);
    }

    /// <summary>
    /// Writes the value through the compiled delegate if there is one, otherwise through
    /// reflection. An exception thrown by a property setter reaches the caller unwrapped on both
    /// paths.
    /// </summary>
    public void Set(object target, object? value)
    {
        var f = fast;
        if (f is not null)
        {
            f(target, value);
            return;
        }
        // The test is for equality, so a compile that returns null is not repeated on the next
        // call. The eighth call compiles but still finishes through reflection below; the ninth is
        // the first to use the delegate.
        if (++uses == Compiled.After) fast = field is not null ? Compiled.Setter(field) : Compiled.Setter(setterMethod!);
        if (field is not null)
        {
            field.SetValue(target, value);
            return;
        }
        try
        {
            setter!.Invoke(target, value);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // The invoker wraps what the setter throws in a TargetInvocationException. Rethrowing
            // the inner exception this way keeps its original stack trace.
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }
}

/// <summary>
/// Delegates compiled for members that are used often. Reflection serves the first uses, so types built once
/// or twice (installers, start-up services) never pay for a compile; commands, props and templates do, once.
/// </summary>
internal static class Compiled
{
    /// <summary>
    /// The use on which a member or constructor is compiled, counted separately for each one.
    /// </summary>
    public const int After = 8;

    /// <summary>
    /// Builds the equivalent of ((Owner)target).field = (FieldType)value. Null means that the
    /// caller has to keep using reflection.
    /// </summary>
    public static Action<object, object?>? Setter(FieldInfo field)
    {
        // A struct owner is refused because converting the boxed target would assign to an unboxed
        // copy. Read-only fields cannot be assigned in an expression tree, and static ones take no
        // target.
        if (field.DeclaringType is not { IsValueType: false } owner || field.IsInitOnly || field.IsStatic) return null;
        try
        {
            var target = Expression.Parameter(typeof(object), "target");
            var value = Expression.Parameter(typeof(object), "value");
            var body = Expression.Assign(Expression.Field(Expression.Convert(target, owner), field), Expression.Convert(value, field.FieldType));
            return Expression.Lambda<Action<object, object?>>(body, target, value).Compile();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return null;
        }
    }

    public static Action<object, object?>? Setter(MethodInfo setter)
    {
        if (setter.DeclaringType is not { IsValueType: false } owner || setter.IsStatic) return null;
        try
        {
            var target = Expression.Parameter(typeof(object), "target");
            var value = Expression.Parameter(typeof(object), "value");
            var type = setter.GetParameters()[0].ParameterType;
            // The call dispatches virtually, so a setter taken from a base class still runs the
            // override of the target's class.
            var body = Expression.Call(Expression.Convert(target, owner), setter, Expression.Convert(value, type));
            return Expression.Lambda<Action<object, object?>>(body, target, value).Compile();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>
    /// Builds a delegate that takes all arguments in one array, in parameter order, and returns the
    /// new object, or null when the expression cannot be built.
    /// </summary>
    public static Func<object?[], object>? Constructor(ConstructorInfo constructor)
    {
        try
        {
            var args = Expression.Parameter(typeof(object?[]), "args");
            var parameters = constructor.GetParameters();
            var values = new Expression[parameters.Length];
            // Each argument is cast from its array element: for parameters (int, string) the body
            // becomes new T((int)args[0], (string)args[1]).
            for (var i = 0; i < parameters.Length; i++)
                values[i] = Expression.Convert(Expression.ArrayIndex(args, Expression.Constant(i)), parameters[i].ParameterType);
            Expression body = Expression.New(constructor, values);
            // Expression trees do not box implicitly, so a struct needs this conversion to match
            // the delegate's object result.
            if (body.Type.IsValueType) body = Expression.Convert(body, typeof(object));
            return Expression.Lambda<Func<object?[], object>>(body, args).Compile();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return null;
        }
    }
}

/// <summary>An [Inject] method with its parameters.</summary>
internal sealed class InjectMethod
{
    public readonly InjectSlot[] Parameters;
    public readonly MethodInfo Method;
    private readonly MethodInvoker invoker;

    public InjectMethod(MethodInfo method, InjectSlot[] parameters)
    {
        Method = method;
        Parameters = parameters;
        invoker = MethodInvoker.Create(method);
    }

    /// <summary>
    /// Expects one argument per entry of Parameters, in the same order. A result returned by the
    /// method is ignored, and its own exception is rethrown without the reflection wrapper.
    /// </summary>
    public void Invoke(object target, object?[] args)
    {
        try
        {
            invoker.Invoke(target, args.AsSpan());
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }
}

/// <summary>
/// What the container needs to know about a class, worked out once per class: the constructor and its
/// parameters, and the [Inject] fields, properties and methods of the class and all its base classes (base
/// class members first, fields and properties before methods).
/// </summary>
internal sealed class InjectableType
{
    /// <summary>
    /// Shared by the whole process. When reflecting a class throws, nothing is stored, so the next
    /// request reflects it again and throws again.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, InjectableType> cache = new();

    public readonly Type Type;
    public readonly InjectMember[] Members;
    public readonly InjectMethod[] Methods;
    /// <summary>
    /// Also true when the class has only [Inject] methods, so it tells whether there is anything to
    /// do after construction.
    /// </summary>
    public readonly bool HasMembers;

    private readonly ConstructorInfo? constructor;
    private readonly ConstructorInvoker? constructorInvoker;
    private Func<object?[], object>? fastConstructor;
    private int constructions;
    /// <summary>
    /// Null when a constructor was chosen, and also for a struct that declares none, which
    /// Construct handles by itself.
    /// </summary>
    private readonly string? constructorProblem;
    private InjectSlot[]? constructorParameters;

    public static InjectableType Of(Type type) => cache.GetOrAdd(type, static t => new InjectableType(t));

    /// <summary>
    /// A missing constructor does not throw here; the reason is kept as text, so an existing
    /// instance of such a class can still have its members injected. An invalid [Inject] member
    /// does throw.
    /// </summary>
    private InjectableType(Type type)
    {
        Type = type;
        (constructor, constructorProblem) = ChooseConstructor(type);
        if (constructor is not null) constructorInvoker = ConstructorInvoker.Create(constructor);
        var members = new List<InjectMember>();
        var methods = new List<InjectMethod>();
        CollectMembers(type, members, methods);
        Members = members.ToArray();
        Methods = methods.ToArray();
        HasMembers = Members.Length > 0 || Methods.Length > 0;
    }

    /// <summary>
    /// A struct without declared constructors has neither a constructor nor a problem, and counts
    /// as constructible because Construct can return its zeroed value.
    /// </summary>
    public bool CanConstruct => constructor is not null || (Type.IsValueType && constructorProblem is null);

    /// <summary>
    /// Worked out on first read, so a by-reference constructor parameter throws here and not in Of.
    /// Empty when there is no constructor.
    /// </summary>
    public InjectSlot[] ConstructorParameters => constructorParameters ??= constructor is null
        ? []
        : Array.ConvertAll(constructor.GetParameters(), p => SlotOf(p, constructor.DeclaringType!));

    /// <summary>Why the class cannot be constructed by the container, or null.</summary>
    public string? ConstructorProblem => constructorProblem;

    /// <summary>
    /// Expects one argument per entry of ConstructorParameters, in the same order. Throws
    /// InjectionException with the stored reason when there is nothing to construct with.
    /// </summary>
    public object Construct(object?[] args)
    {
        if (constructorInvoker is null)
        {
            if (Type.IsValueType && constructorProblem is null) return RuntimeHelpers.GetUninitializedObject(Type);
            throw new InjectionException(constructorProblem ?? $"'{Type.FullName}' has no usable constructor.");
        }
        var fast = fastConstructor;
        if (fast is not null) return fast(args);
        // Same scheme as InjectMember.Set: the eighth construction compiles but still runs through
        // the invoker, and later ones take the delegate if there is one.
        if (++constructions == Compiled.After) fastConstructor = Compiled.Constructor(constructor!);
        try
        {
            // The invoker has overloads for up to four separate arguments; longer lists go in as a
            // span.
            return args.Length switch
            {
                0 => constructorInvoker.Invoke(),
                1 => constructorInvoker.Invoke(args[0]),
                2 => constructorInvoker.Invoke(args[0], args[1]),
                3 => constructorInvoker.Invoke(args[0], args[1], args[2]),
                4 => constructorInvoker.Invoke(args[0], args[1], args[2], args[3]),
                _ => constructorInvoker.Invoke(args.AsSpan()),
            };
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            // Not reached, since the line above throws, but the compiler needs it to see that this
            // path returns no value.
            throw;
        }
    }

    /// <summary>
    /// Returns either a constructor or the reason there is none; both are null only for a struct
    /// without a usable candidate or a reason.
    /// </summary>
    private static (ConstructorInfo?, string?) ChooseConstructor(Type type)
    {
        // Tested before IsAbstract, because reflection reports interfaces as abstract too and they
        // would get the wrong message.
        if (type.IsInterface) return (null, $"'{type.FullName}' is an interface; bind it to a class.");
        if (type.IsAbstract) return (null, $"'{type.FullName}' is abstract; bind it to a concrete class.");
        if (type.ContainsGenericParameters) return (null, $"'{type.FullName}' is an open generic type.");
        // Delegate classes have a public constructor taking an object and a native pointer, which
        // would otherwise be chosen below.
        if (typeof(Delegate).IsAssignableFrom(type)) return (null, $"'{type.FullName}' is a delegate; bind it with FromInstance or FromMethod.");
        var all = type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        ConstructorInfo? marked = null;
        foreach (var c in all)
        {
            if (!c.IsDefined(typeof(InjectAttribute), false)) continue;
            if (marked is not null) return (null, $"'{type.FullName}' has more than one constructor marked [Inject].");
            marked = c;
        }
        // A marked constructor wins whatever its visibility or parameter count.
        if (marked is not null) return (marked, null);
        // Non-public constructors are considered only when the public ones yield no choice.
        var chosen = Widest(all, publicOnly: true, type, out var problem) ?? Widest(all, publicOnly: false, type, out problem);
        if (chosen is null && problem is null && !type.IsValueType) problem = $"'{type.FullName}' has no constructor.";
        return (chosen, problem);
    }

    /// <summary>
    /// Finds the constructor with the most parameters among the public or the non-public ones. A
    /// tie for the most gives null and a problem; no candidates give null without one.
    /// </summary>
    private static ConstructorInfo? Widest(ConstructorInfo[] all, bool publicOnly, Type type, out string? problem)
    {
        problem = null;
        ConstructorInfo? best = null;
        var tie = false;
        foreach (var c in all)
        {
            if (c.IsPublic != publicOnly) continue;
            var n = c.GetParameters().Length;
            var bestN = best?.GetParameters().Length ?? -1;
            if (n > bestN)
            {
                best = c;
                // Only a tie at the highest count matters: counts 2, 2, 3 clear the tie at the
                // third and return it, while 0, 2, 2 end in a tie.
                tie = false;
            }
            else if (n == bestN)
            {
                tie = true;
            }
        }
        if (tie)
        {
            problem = $"'{type.FullName}' has several {(publicOnly ? "public " : "")}constructors with {best!.GetParameters().Length} parameters; mark the one to use with [Inject].";
            return null;
        }
        return best;
    }

    private static void CollectMembers(Type type, List<InjectMember> members, List<InjectMethod> methods)
    {
        // DeclaredOnly makes each level report just its own members. Asking only the most derived
        // class would miss private members of its base classes.
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var levels = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) levels.Add(t);
        // The walk goes from derived to base; reversing it makes base class members come first in
        // both lists.
        levels.Reverse();

        foreach (var t in levels)
        {
            foreach (var f in t.GetFields(declared))
            {
                if (f.GetCustomAttribute<InjectAttribute>() is not { } attr) continue;
                if (f.IsInitOnly) throw new InjectionException($"[Inject] field '{f.Name}' of '{t.FullName}' is read-only.");
                members.Add(new InjectMember(new InjectSlot(f.FieldType, attr.Id, attr.Optional, f.Name, null), f));
            }
            foreach (var p in t.GetProperties(declared))
            {
                // Without inheritance, an override counts as marked only if it carries the
                // attribute itself.
                if (p.GetCustomAttribute<InjectAttribute>(inherit: false) is not { } attr) continue;
                var setter = p.GetSetMethod(nonPublic: true)
                    ?? throw new InjectionException($"[Inject] property '{p.Name}' of '{t.FullName}' has no setter.");
                if (setter.IsVirtual && setter.GetBaseDefinition().DeclaringType != t) continue; // filled where it is declared first
                members.Add(new InjectMember(new InjectSlot(p.PropertyType, attr.Id, attr.Optional, p.Name, null), setter));
            }
        }
        // The first declarations of the marked virtual methods along the chain (usually none), gathered once: asking
        // every level about every virtual method made reflecting a behaviour cost milliseconds.
        var markedVirtuals = new List<MethodInfo>();
        // Stores the first declaration for whichever level carries the mark. If A declares a
        // virtual Init and B overrides it with [Inject], A's Init is stored; the loop below then
        // adds it at level A and skips B's override.
        foreach (var t in levels)
            foreach (var m in t.GetMethods(declared))
                if (m.IsVirtual && m.IsDefined(typeof(InjectAttribute), false)) markedVirtuals.Add(m.GetBaseDefinition());
        foreach (var t in levels)
        {
            foreach (var m in t.GetMethods(declared))
            {
                // An overridden method is called once, at the level that declares it first; the call dispatches
                // to the most derived override. Marking any declaration along the chain counts.
                if (m.IsVirtual && !Same(m.GetBaseDefinition(), m)) continue;
                var marked = m.IsVirtual ? markedVirtuals.Exists(b => Same(b, m)) : m.IsDefined(typeof(InjectAttribute), false);
                if (!marked) continue;
                if (m.IsGenericMethodDefinition) throw new InjectionException($"[Inject] method '{m.Name}' of '{t.FullName}' is generic.");
                methods.Add(new InjectMethod(m, Array.ConvertAll(m.GetParameters(), p => SlotOf(p, t))));
            }
        }
    }

    /// <summary>
    /// Reflection can hand out different objects for one method, so identity is compared by
    /// metadata. Tokens are unique only within a module, and the declaring type separates instances
    /// of one generic class, such as Base&lt;int&gt; and Base&lt;string&gt;, which share tokens.
    /// </summary>
    private static bool Same(MethodInfo a, MethodInfo b) =>
        a.MetadataToken == b.MetadataToken && a.Module == b.Module && a.DeclaringType == b.DeclaringType;

    private static InjectSlot SlotOf(ParameterInfo p, Type declaring)
    {
        var attr = p.GetCustomAttribute<InjectAttribute>();
        // Covers ref, out and in parameters alike.
        if (p.ParameterType.IsByRef) throw new InjectionException($"Parameter '{p.Name}' of '{declaring.FullName}' is passed by reference; the container cannot fill it.");
        // A C# default value makes a parameter optional even without the attribute.
        var optional = (attr?.Optional ?? false) || p.HasDefaultValue;
        // For "int n = 5" the slot is optional with fallback 5; for an int marked Optional without
        // a default it is 0. A required parameter gets a fallback as well, but its Optional stays
        // false.
        var fallback = p.HasDefaultValue && p.DefaultValue is not DBNull ? p.DefaultValue : InjectSlot.DefaultOf(p.ParameterType);
        return new InjectSlot(p.ParameterType, attr?.Id, optional, p.Name ?? "?", fallback);
    }
}
