namespace Kestrel.Engine;

/// <summary>The opening of a bundle; <see cref="assetBundle"/> is set (or stays null on failure) once it is done.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    public AssetBundle? assetBundle { get; private set; }

    internal void Finish(AssetBundle? bundle)
    {
        assetBundle = bundle;
        Complete();
    }
}

/// <summary>An asynchronous read of assets from an open bundle.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private EngineObject[] m_All = [];

    /// <summary>The first asset read, or null.</summary>
    public EngineObject? asset => m_All.Length > 0 ? m_All[0] : null;

    /// <summary>Every asset read, in bundle order.</summary>
    public EngineObject[] allAssets => m_All;

    internal void Finish(EngineObject[] assets)
    {
        m_All = assets;
        Complete();
    }
}
