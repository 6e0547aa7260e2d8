namespace Glumpa.Engine;

/// <summary>An item that knows its index in the one list that holds it.</summary>
internal interface IListSlot
{
    int ListIndex { get; set; }
}
