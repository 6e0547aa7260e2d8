namespace Glumpa.Engine.Injection;

/// <summary>The contracts whose bindings the container calls back when it starts, ticks and is disposed.</summary>
internal static class HookKinds
{
    public static bool IsHookContract(Type contract) =>
        contract == typeof(IInitializable) || contract == typeof(ITickable) || contract == typeof(ILateTickable) ||
        contract == typeof(IFixedTickable) || contract == typeof(IDisposable) || contract == typeof(ILateDisposable);
}

/// <summary>A contract together with an identifier: the key bindings are found by.</summary>
internal readonly struct BindingKey : IEquatable<BindingKey>
{
    public readonly Type Type;
    public readonly object? Id;

    public BindingKey(Type type, object? id)
    {
        Type = type;
        Id = id;
    }

    public bool Equals(BindingKey other) => Type == other.Type && Equals(Id, other.Id);
    public override bool Equals(object? obj) => obj is BindingKey other && Equals(other);
    public override int GetHashCode() => Id is null ? Type.GetHashCode() : HashCode.Combine(Type, Id);
}

/// <summary>Values offered to one construction or injection; each is handed out at most once, in list order.</summary>
internal sealed class ExtraArgs
{
    private readonly object?[] values;
    private readonly bool[] used;

    private ExtraArgs(object?[] values)
    {
        this.values = values;
        used = new bool[values.Length];
    }

    public static ExtraArgs? From(IEnumerable<object>? args)
    {
        if (args is null) return null;
        object?[] values;
        if (args is ICollection<object> collection)
        {
            if (collection.Count == 0) return null;
            values = new object?[collection.Count];
            collection.CopyTo(values!, 0);
        }
        else
        {
            values = [.. args];
            if (values.Length == 0) return null;
        }
        return new ExtraArgs(values);
    }

    public static ExtraArgs? From(object?[] args) => args.Length == 0 ? null : new ExtraArgs(args);

    /// <summary>Takes the first unused value whose runtime type fits <paramref name="type"/>. Null values fit nothing.</summary>
    public bool TryTake(Type type, out object? value)
    {
        for (var i = 0; i < values.Length; i++)
        {
            if (used[i]) continue;
            var v = values[i];
            if (v is null || !type.IsInstanceOfType(v)) continue;
            used[i] = true;
            value = v;
            return true;
        }
        value = null;
        return false;
    }
}
