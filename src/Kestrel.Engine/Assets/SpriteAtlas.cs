using Kestrel.Engine.UI;

namespace Kestrel.Engine;

/// <summary>A named set of sprites, from this bundle or from bundles it depends on.</summary>
public sealed class SpriteAtlas(Sprite[] sprites) : EngineObject
{
    private readonly Sprite[] m_Sprites = sprites;

    public int spriteCount => m_Sprites.Length;

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string spriteName) => m_Sprites.FirstOrDefault(s => s != null && s.name == spriteName);

    /// <summary>Fills <paramref name="into"/> with the atlas's sprites and returns how many were written.</summary>
    public int GetSprites(Sprite[] into)
    {
        int n = Math.Min(into.Length, m_Sprites.Length);
        Array.Copy(m_Sprites, into, n);
        return n;
    }

    public Sprite[] GetSprites() => (Sprite[])m_Sprites.Clone();
}
