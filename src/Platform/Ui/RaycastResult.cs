namespace Glumpa.Engine.Ui;

/// <summary>What hit a pointer: the object of the topmost graphic under it, with its canvas and drawing depth.</summary>
public readonly record struct RaycastResult(GameObject? GameObject, Graphic? Graphic, Canvas? Canvas, int SortingOrder, int Depth)
{
    public bool IsValid => GameObject is not null;
}
