/// <summary>One shop page of weapon skins, in button order (the shop shows the first six).</summary>
public sealed class SkinGroupWeapon
{
    public int UnlockPrice = 600;
    public List<SkinData> ListSkinsWeapon = [];
}
