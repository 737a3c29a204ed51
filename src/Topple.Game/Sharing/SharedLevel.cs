using System.Security.Cryptography;
using System.Text;

namespace Topple.Game;

/// <summary>
/// A level passed from one player to another: the level file with its title, its author's name, the par the
/// solver found and the bomb tier it was proven at. Written as a <c>.topple</c> file or as a share code.
/// </summary>
/// <param name="Title">Shown on the map and the level screen.</param>
/// <param name="Author">The maker's name as they typed it; may be empty.</param>
/// <param name="Par">Fewest bombs the solver found that win the whole level.</param>
/// <param name="Tier">Bomb tier the par holds for.</param>
public sealed record SharedLevel(string Title, string Author, int Par, int Tier, LevelFile Level)
{
    /// <summary>The format written now; other formats are refused rather than guessed at.</summary>
    public const int Format = 1;

    /// <summary>The level alone in its one written form: the same level always gives the same text.</summary>
    public string LevelText => LevelGenerator.ToJson(Level);

    /// <summary>Names the level by what it is, not by what it is called: stars are kept under it, so a level
    /// shared again under another title keeps its stars and two levels that differ never share them.</summary>
    public string Hash => HashOf(Level);

    /// <summary>See <see cref="Hash"/>; 16 hex digits.</summary>
    public static string HashOf(LevelFile level) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(LevelGenerator.ToJson(level))))[..16];
}
