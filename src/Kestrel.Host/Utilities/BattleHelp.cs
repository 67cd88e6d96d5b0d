using Kestrel.Engine;

namespace Kestrel;

/// <summary>Battle tuning that the game keeps on its "GameManager" object; scripts read and write it.</summary>
public sealed class BattleHelp : Behaviour
{
    public bool m_Open = true;
    public int m_MinDamage = 1;
    public int m_MaxDamage = 999;
}
