using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The update panel's object template: the asset "ExtractBundleResPanel" of the bundle "ui/updatepanel",
/// read from the shipped content folder (a loose bundle after <see cref="AppConst.AssetBundleOffset"/>
/// leading bytes), since the panel is up before any resource is extracted or the bundle loader runs.
/// </summary>
public static class UpdatePanelTemplate
{
    public const string BundleName = "ui/updatepanel";
    public const string AssetName = "ExtractBundleResPanel";

    /// <summary>The template, or null (with an error line) when the bundle or the asset cannot be read.
    /// The bundle is closed again; the template keeps the art it uses.</summary>
    public static GameObject? Load()
    {
        var open = AssetBundle.Find(BundleName);
        var bundle = open ?? AssetBundle.LoadFromFile(Util.AppContentPath() + BundleName, 0, (ulong)Math.Max(0, AppConst.AssetBundleOffset));
        if (bundle == null) return null;
        try
        {
            var template = bundle.LoadAsset<GameObject>(AssetName);
            if (template == null) Log.Error($"the bundle {BundleName} has no template {AssetName}: no update panel");
            return template;
        }
        finally
        {
            if (open == null) bundle.Unload(false);
        }
    }
}
