/// <summary>One shop page: its price; its skins name it.</summary>
public sealed class SkinGroupAsset
{
    public int UnlockPrice { get; set; } = 600;
}
