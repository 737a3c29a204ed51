namespace Topple.Game;

/// <summary>The game's sounds, synthesised at start-up: no audio files ship with the game.</summary>
public static class SoundSynth
{
    /// <summary>The catalogue entries every level scene's <see cref="AudioManager"/> holds, with their clips.</summary>
    public static Sounds[] CreateCatalogue() => [];
}
