namespace Kestrova.Analytics.Platforms;

/// <summary>The purchased item of a business event.</summary>
public sealed class SpendingInfo
{
    public SpendingInfo(string itemType, string itemId)
    {
        ItemType = itemType;
        ItemId = itemId;
    }

    public string ItemType { get; }
    public string ItemId { get; }
}
