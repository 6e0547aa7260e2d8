namespace Kestrova.Saves.Data;

/// <summary>Marks a plain data class that is stored as one part of the save file.</summary>
public interface ISaveComponent
{
}

/// <summary>Gives a save component class its key in the save file.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class SaveComponentAttribute : Attribute
{
    public SaveComponentAttribute(string name)
    {
        Name = name;
    }

    public string Name { get; }
}

/// <summary>
/// A save component that knows which of its values are usable. A stored component whose values are not (a level
/// number of 0, negative experience) makes the whole save unusable, like an unreadable one: the next stored copy is
/// tried instead of applying it.
/// </summary>
public interface ICheckedSaveComponent : ISaveComponent
{
    /// <summary>What is wrong with the values, naming the member and the value; null when they are usable.</summary>
    string? FindProblem();
}
