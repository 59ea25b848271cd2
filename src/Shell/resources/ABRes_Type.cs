namespace Brigade.Shell;

/// <summary>
/// Resource types: which bundle a resource path names and which kind of asset is taken from it. Menus and
/// atlases have a bundle of their own (named from the whole path); every other type shares the bundle of its
/// folder. Values outside the list count as <see cref="Res_Prefab"/>.
/// </summary>
[LuaCallable]
public enum ABRes_Type
{
    Res_Prefab = 1,
    Res_UIMenu = 2,
    Res_Atlas = 3,
    Res_Text = 4,
    Res_Mat = 5,
    Res_Shader = 6,
    Res_AudioClip = 7,
    Res_Font = 8,
}
