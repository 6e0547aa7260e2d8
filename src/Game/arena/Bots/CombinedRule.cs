/*
 * Joins several rules into one: Initialize hands the bot to each, so it must run before IsValid,
 * which stops at the first that fails.
 */
namespace Morvane.Tarnwick.Characters.Bot;

using BotView = Morvane.Glumpa.Character.BotView;
using Rule = Morvane.Tarnwick.Character.Rule;

/// <summary>Holds when every one of its rules holds.</summary>
public sealed class CombinedRule : Rule
{
    public Rule[] rules = [];

    public override void Initialize(BotView view)
    {
        base.Initialize(view);
        foreach (var rule in rules) rule.Initialize(view);
    }

    public override bool IsValid()
    {
        foreach (var rule in rules)
            if (!rule.IsValid()) return false;
        // An empty array also ends here and holds.
        return true;
    }
}
