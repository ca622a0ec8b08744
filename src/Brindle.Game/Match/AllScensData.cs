using Brindle.Engine.Mathematics;

namespace Brindle.Game.Match;

// The names of this type and of its members are kept as the game's design spells them.
/// <summary>
/// The level catalogue: maps the one-byte level IDs of the room properties to scenes, and draws a room's
/// random level sequence. Plain data; read-only once built.
/// </summary>
public sealed class AllScensData
{
    /// <summary>Attempts after which a draw that only hits kinds already chosen gives up (a pool of fewer than five kinds).</summary>
    public const int MaxRepeatedDraws = 1000;

    public List<ScenData> m_ScenesList = new();
    public List<ScenData> m_GameScens = new();
    public List<ScenData> m_FisrtLevelScenes = new();
    public List<ScenData> m_SecondLevelScenes = new();
    public List<ScenData> m_ThirdLevelScenes = new();
    public List<ScenData> m_FourLevelScenes = new();
    public List<ScenData> m_FiveLevelScenes = new();
    public List<ScenData> m_SanboxLevelScenes = new();

    /// <summary>The ID of the first entry named <paramref name="name"/>, or 0 (the room level).</summary>
    public byte GetSnesIDByName(string? name)
    {
        foreach (var s in m_ScenesList)
            if (s.nameScene == name) return (byte)s.numberID;
        return 0;
    }

    /// <summary>The scene name of the first entry with that ID, or null.</summary>
    public string? GetSnesNameByID(byte ID) => GetSnenByID(ID)?.nameScene;

    public ScenData? GetSnenByID(int ID)
    {
        foreach (var s in m_ScenesList)
            if (s.numberID == ID) return s;
        return null;
    }

    /// <summary>
    /// Fills <paramref name="levels"/> from index 0 with up to five IDs of different kinds drawn from the pool;
    /// later entries keep their value. A draw whose roll fails is spent; a draw that hits a kind already
    /// chosen is repeated (at most <see cref="MaxRepeatedDraws"/> times in a row, so a pool of fewer kinds ends).
    /// </summary>
    public void SetAllLevel1(ref byte[] levels, Rng rng)
    {
        ArgumentNullException.ThrowIfNull(levels);
        ArgumentNullException.ThrowIfNull(rng);
        var chosen = new List<ScenData>();
        if (m_GameScens.Count > 0)
        {
            for (int n = 0; n < 5; n++)
            {
                for (int attempt = 0; attempt < MaxRepeatedDraws; attempt++)
                {
                    var entry = m_GameScens[rng.Range(0, m_GameScens.Count)];
                    int roll = rng.Range(0, 100);
                    if (entry.dropChance < roll) break;
                    if (chosen.Exists(c => c.scenType == entry.scenType)) continue;
                    chosen.Add(entry);
                    break;
                }
            }
        }
        for (int i = 0; i < chosen.Count && i < levels.Length; i++) levels[i] = (byte)chosen[i].numberID;
    }
}
