/*
 * Assembles by hand, without any asset, a character template whose hero and label components are
 * wired to each other. Template extends the one from CharacterTests and relies on its view already
 * having a movement component, which the hero controller then shares. The factory makes the live
 * character from the result, and the extension methods give tests short access to its hero and
 * label.
 */
using Glumpa.Engine;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Character.Heroes;
using Game.Tests.Arena;

namespace Game.Tests.Arena.Heroes;

/// <summary>The bare character of the character tests with a hero (code defaults) and a name label added.</summary>
internal static class HeroRig
{
    public const float OffsetSpeed = 1f;

    public static GameObject Template(float startSize = 1f)
    {
        var root = CharacterTests.Template(startSize);
        var view = root.GetComponent<CharacterView>()!;
        var hero = Child(root, "Hero");
        var holder = Child(hero, "ModelHolder");
        var crownObject = Child(holder, "Crown");
        var crownModel = Child(crownObject, "CrownModel");
        var crown = crownObject.AddComponent<Morvane.Glumpa.Character.Crown.Crown>();
        crown.crown = crownModel.Transform;
        // Starts hidden, so a visible crown in the victory test proves that the win animation
        // switched it on.
        crownObject.SetActive(false);
        var animator = hero.AddComponent<HeroAnimator>();
        animator.crown = crown;
        var controller = hero.AddComponent<HeroController>();
        controller.characterView = view;
        controller.characterMovement = view.characterMovement;
        controller.heroAnimator = animator;
        controller.ModelHolder = holder.Transform;
        // One unit per second is what the controller tests count on when they expect 0.3 units of
        // travel after 0.3 s.
        controller.heroOffsetSpeed = OffsetSpeed;
        view.heroController = controller;

        var label = Child(root, "Label");
        var canvas = label.AddComponent<CharacterCanvasController>();
        canvas.nicknameText = label.AddComponent<WorldLabel>();
        canvas.characterView = view;
        view.characterCanvasController = canvas;
        return root;
    }

    public static HeroController Hero(this CharacterView view) => view.HeroController()!;

    /// <summary>
    /// The cast throws if the view holds another kind of canvas controller, so a wrongly wired
    /// template fails here.
    /// </summary>
    public static CharacterCanvasController Label(this CharacterView view) => (CharacterCanvasController)view.characterCanvasController!;

    private static GameObject Child(GameObject parent, string name)
    {
        var child = GameObject.CreateDetached(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }
}
