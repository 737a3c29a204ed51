namespace Topple.Desktop.Rendering;

/// <summary>What each <see cref="QualityLevel"/> turns on.</summary>
internal static class QualityLevels
{
    /// <summary>Texels along a side of the shadow's depth picture at full detail.</summary>
    public const int FullShadowSize = 1024;

    public static bool Smoothing(QualityLevel level) => level == QualityLevel.High;

    /// <summary>The shadow picture's side in texels; 0 draws no shadows.</summary>
    public static int ShadowSize(QualityLevel level) => level switch
    {
        QualityLevel.High or QualityLevel.NoSmoothing => FullShadowSize,
        QualityLevel.SmallShadows => FullShadowSize / 2,
        _ => 0,
    };

    /// <summary>A few words for the settings page, each level's step from the one above.</summary>
    public static string ShortName(QualityLevel level) => level switch
    {
        QualityLevel.High => "full detail",
        QualityLevel.NoSmoothing => "no edge smoothing",
        QualityLevel.SmallShadows => "coarse shadows",
        _ => "no shadows",
    };

    /// <summary>The level a frame is drawn at when <paramref name="level"/> is asked for: without edge smoothing where
    /// the GL cannot smooth off screen.</summary>
    public static QualityLevel Drawn(QualityLevel level, bool canSmooth) =>
        Smoothing(level) && !canSmooth ? QualityLevel.NoSmoothing : level;

    /// <summary>How the log names a level.</summary>
    public static string Describe(QualityLevel level) => level switch
    {
        QualityLevel.High => "smoothed edges, full shadows",
        QualityLevel.NoSmoothing => "no edge smoothing, full shadows",
        QualityLevel.SmallShadows => "no edge smoothing, coarse shadows",
        _ => "no edge smoothing, no shadows",
    };
}
