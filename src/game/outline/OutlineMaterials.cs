using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// The two outline material assets. The mask marks the object's own pixels; the fill draws the object
/// again pushed out along the smooth normals of UV channel 3 by "_OutlineWidth" (pixels at the desktop
/// renderer), where the mask is not set. "_ZTest" holds the depth-compare function by number.
/// </summary>
public static class OutlineMaterials
{
    public static Material CreateMask()
    {
        var m = new Material("OutlineMask", ShadingKind.OutlineMask);
        m.SetFloat(OutlineNew.ZTestProperty, OutlineNew.ZTestAlways);
        return m;
    }

    public static Material CreateFill()
    {
        var m = new Material("OutlineFill", ShadingKind.OutlineFill);
        m.SetColor(OutlineNew.OutlineColorProperty, Color.White);
        m.SetFloat(OutlineNew.OutlineWidthProperty, 2f);
        m.SetFloat(OutlineNew.ZTestProperty, OutlineNew.ZTestAlways);
        return m;
    }

    public static void Register(GameHost host)
    {
        host.Resources.Register(OutlineNew.MaskMaterialPath, CreateMask());
        host.Resources.Register(OutlineNew.FillMaterialPath, CreateFill());
    }
}
