namespace NV;

/// <summary>A button or toggle that scripts can find by a stable name.</summary>
public interface IGuideSelectable
{
    string guideName { get; set; }
}
