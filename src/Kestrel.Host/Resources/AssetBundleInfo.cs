using Kestrel.Engine;

namespace Kestrel;

/// <summary>An open bundle and the number of references held on it.</summary>
public class AssetBundleInfo(AssetBundle assetBundle)
{
    public AssetBundle m_AssetBundle = assetBundle;
    public int m_ReferencedCount;
}
