using Glumpa.Engine;

namespace Kestrova.Saves;

/// <summary>Reasons for saving to be held.</summary>
public enum SaveBlockingContext
{
    Initial = 0,
    Tutorial = 1,
    Reloading = 2,
    Debug = 3,
}

public enum SaveBehaviour
{
    SaveDisabled = 0,
    SaveEnabled = 1,
}

public interface ISaveContext
{
    /// <summary>Every reason currently holding saving; one reason may be in it several times.</summary>
    IReadOnlyList<SaveBlockingContext> SaveBlockers { get; }

    bool IsBlocked { get; }

    void ApplyBehaviour(SaveBehaviour behaviour, SaveBlockingContext context);
}

/// <summary>Saving is held from the start (<see cref="SaveBlockingContext.Initial"/>) until start-up has applied the loaded save.</summary>
public sealed class SaveContext : ISaveContext
{
    private readonly List<SaveBlockingContext> blockers = new() { SaveBlockingContext.Initial };

    public IReadOnlyList<SaveBlockingContext> SaveBlockers => blockers;

    public bool IsBlocked => blockers.Count > 0;

    public void ApplyBehaviour(SaveBehaviour behaviour, SaveBlockingContext context)
    {
        switch (behaviour)
        {
            case SaveBehaviour.SaveDisabled:
                blockers.Add(context);
                break;
            case SaveBehaviour.SaveEnabled:
                if (!blockers.Remove(context))
                    Log.Error(string.Format("trying to remove {0} blocking context when it wasn't blocking!", context));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(behaviour), behaviour, $"{behaviour} is not a {nameof(SaveBehaviour)}.");
        }
    }
}
