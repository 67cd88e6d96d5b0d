using Kestrel.Engine;

namespace Kestrel;

/// <summary>Marks the objects a rich text placed for its inline assets, so that it can find and remove them.</summary>
public sealed class AssetIdentify : Behaviour;
