namespace Velmora.Client.Session.Features;

internal sealed partial class EntityFeature
{
    // What the local character wears and holds, as its character packets tell.
    public ushort MainCharacterArmorVnum, MainCharacterWeaponVnum, MainCharacterHairVnum, MainCharacterSashVnum;
}
