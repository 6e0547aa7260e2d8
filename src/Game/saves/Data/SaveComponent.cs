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
