/*
 * Generates keys and values paired by index and identical for equal counts: index 3 gives key
 * "player.3" with Level 3 and Score 4.5.
 */
namespace DataCenter.Bench;

/// <summary>The small value every benchmark saves and loads.</summary>
public sealed class PlayerEntry
{
    public int Level { get; set; }
    public string Name { get; set; } = "";
    public float Score { get; set; }

    public static string[] Keys(int count) => Enumerable.Range(0, count).Select(i => "player." + i).ToArray();

    public static PlayerEntry[] Values(int count) =>
        Enumerable.Range(0, count).Select(i => new PlayerEntry { Level = i, Name = "player " + i, Score = i * 1.5f }).ToArray();
}
