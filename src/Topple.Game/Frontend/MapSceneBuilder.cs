/*
 * Assembles the map scene in code from one call to Build, which reads saved progress to aim the
 * camera, number the level and add star rows. The order of its steps matters: the markers must
 * exist before the pivot can face one, the controller takes both, the canvas needs the controller
 * for its play button, and the star display needs canvas and markers. Colouring the markers as
 * won, next or ahead is left to EarthController. Meshes are made on first use and kept for later
 * builds, while scene objects and materials are made anew each time. GlobeColors computes the
 * globe's surface colours from its normals.
 */
using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// Builds the level map: a lit globe with procedural land and sea under a starry sky, one marker per level along a
/// path that winds around it, the pivot that carries the camera, and a small canvas with the play button.
/// </summary>
public static class MapSceneBuilder
{
    /// <summary>Where the journey starts, then one marker for each of the eight level scenes.</summary>
    public const int DefaultMarkerCount = 9;

    /// <summary>
    /// The camera circles at CameraDistance, outside this radius, and AddStars puts the stars at 55
    /// to 70, beyond both. Keep that order when changing any of them.
    /// </summary>
    public const float GlobeRadius = 2.6f;
    public const float CameraDistance = 10f;

    private const float MarkerRadius = 0.11f;
    private const int StarCount = 360;
    private const int PathDotsBetweenMarkers = 4;

    private static readonly Color SkyColor = new(0.02f, 0.03f, 0.09f);
    private static readonly Color PathColor = new(1.00f, 0.93f, 0.65f);
    private static readonly Color HighlightColor = new(1.00f, 0.85f, 0.25f, 0.45f);

    // Made once and shared by every visit, so a host uploads each mesh only once.
    private static readonly Lazy<Mesh> EarthMesh = new(() => MeshBuilder.Sphere(GlobeRadius, 90, 180, "earth", GlobeColors.At));
    private static readonly Lazy<Mesh> MarkerMesh = new(() => MeshBuilder.Sphere(MarkerRadius, 10, 16, "marker"));
    private static readonly Lazy<Mesh> DotMesh = new(() => MeshBuilder.Sphere(0.035f, 6, 8, "path-dot"));
    /// <summary>
    /// With a radius of 0.5, the scale given to a star is its diameter.
    /// </summary>
    private static readonly Lazy<Mesh> StarMesh = new(() => MeshBuilder.Sphere(0.5f, 4, 6, "star"));

    /// <summary>Fills <paramref name="scene"/> with the map; <paramref name="markerCount"/> markers (at least one).</summary>
    public static void Build(Scene scene, int markerCount = DefaultMarkerCount)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // At least one marker is needed because the opening view indexes into the list; with
        // exactly one, NextMarkerPosition gives 0.
        ArgumentOutOfRangeException.ThrowIfLessThan(markerCount, 1);

        SceneObject earth = scene.CreateObject("Earth");
        earth.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = EarthMesh.Value;
            r.SharedMaterial = new Material("earth", Color.White);
        });

        // The pivot shares the globe's centre and the camera hangs from it on the -Z side, so
        // turning the pivot alone carries the camera around the globe. EarthController takes the
        // camera off during a drag and puts it back afterwards.
        SceneObject pivot = scene.CreateObject("PivotPoint");
        SceneObject cameraObject = scene.CreateObject("Main Camera", pivot);
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.LocalPosition = new Vector3(0f, 0f, -CameraDistance);
        Camera camera = cameraObject.AddComponent<Camera>(c =>
        {
            c.Background = SkyColor;
            c.FieldOfView = 60f;
        });

        AddStars(scene);
        List<EarthLevelChecker> markers = AddMarkers(scene, earth, markerCount);

        // Open facing the next level's marker, as the swing-back would leave it.
        int next = EarthController.NextMarkerPosition(scene.Engine.Prefs.GetInt(EarthController.ActualLevelKey, 0), markers.Count);
        // The camera sits behind the pivot's forward direction, so pointing the pivot away from
        // the marker brings the camera to the marker's side. This is the same aim that BackToLevel
        // uses.
        pivot.Rotation = MathUtil.LookRotation(-markers[next].SceneObject.Position, Vector3.UnitY);

        SceneObject controllerObject = scene.CreateObject("EarthController");
        EarthController controller = controllerObject.AddComponent<EarthController>(c =>
        {
            c.cam = camera;
            c.target = earth;
            c.distanceToTarget = CameraDistance;
            c.PivotPoint = pivot;
            // The list's order is the level order: the controller decides won, next or ahead by
            // place, so it must not be sorted or filtered on the way.
            c.Levels = markers;
        });

        SceneObject canvas = AddCanvas(scene, controller);
        // Made after the controller, so the rows follow the globe's turn in the same frame.
        MarkerStars.AddTo(scene, canvas, markers);
        // Cleared progress shows on the map afresh: its markers, stars and level number.
        controller.Settings = SettingsPageBuilder.Build(scene, () => scene.Engine.Scenes.LoadScene(GameSetup.MapSceneName));
        // The handler binds to the settings page held at this moment, so the page has to be
        // assigned before this line.
        UiBuilder.Button(scene, canvas, "MapSettingsButton", "Settings", UiBuilder.TopRight, new Vector2(-150, -340), new Vector2(240, 96), new Color(0.25f, 0.55f, 0.95f), 44f)
            .AddListener(controller.Settings.Open);
    }

    /// <summary>The direction from the globe's centre to marker <paramref name="index"/> of <paramref name="count"/>:
    /// a path from the southern seas that climbs northwards as it winds eastwards around the globe.</summary>
    public static Vector3 MarkerDirection(int index, int count)
    {
        // Runs from 0 at the first marker to 1 at the last; a lone marker stays at 0, which avoids
        // dividing by zero.
        float t = count <= 1 ? 0f : (float)index / (count - 1);
        // At most 38 degrees apart, and at most 320 degrees in all, so the path never closes on
        // its start. Nine markers would allow 40, so 38 applies and the last stands at longitude
        // 15 + 8 * 38 = 319; from ten markers on, the 320 limit takes over.
        float stepDegrees = count <= 1 ? 0f : MathF.Min(38f, 320f / (count - 1));
        // The latitude climbs from -28 to 40 degrees, with a sway of up to 9 either way, so it
        // stays between -37 and 49 for every count. AddMarkers relies on the path keeping clear of
        // the poles.
        float latitude = (-28f + 68f * t + 9f * MathF.Sin(index * 1.7f)) * MathUtil.Deg2Rad;
        float longitude = (15f + stepDegrees * index) * MathUtil.Deg2Rad;
        // A unit vector with Y up; longitude 0 points along +Z and 90 along +X.
        return new Vector3(MathF.Cos(latitude) * MathF.Sin(longitude), MathF.Sin(latitude), MathF.Cos(latitude) * MathF.Cos(longitude));
    }

    /// <summary>A won level's best rating under its marker: a "Star" for each star won, a "No star" for the
    /// rest, which <see cref="MarkerStars"/> draws flat over the marker. After the highlight, which stays the
    /// marker's first child.</summary>
    private static void AddStarPips(Scene scene, SceneObject marker, int stars)
    {
        // A marker without a rating gets no row at all, rather than a row of empty stars.
        if (stars <= 0)
            return;
        SceneObject row = scene.CreateObject("Stars", marker);
        for (int s = 0; s < StarRating.MaxStars; s++)
            scene.CreateObject(s < stars ? "Star" : "No star", row);
    }

    /// <summary>
    /// Makes the markers in path order, each with its hidden highlight, its star row if rated, and
    /// the dots leading to it from the marker before.
    /// </summary>
    private static List<EarthLevelChecker> AddMarkers(Scene scene, SceneObject earth, int count)
    {
        Mesh markerMesh = MarkerMesh.Value;
        // One material serves all the markers here; EarthLevelChecker later recolours through the
        // renderer's own material, so a change to one marker leaves the rest alone.
        var markerMaterial = new Material("marker", Color.White);
        var highlightMaterial = new Material("marker-highlight", HighlightColor, transparent: true) { Unlit = true };
        var beaconMaterial = new Material("marker-beacon", HighlightColor.WithAlpha(0.7f), transparent: true) { Unlit = true };
        var pathMaterial = new Material("path", PathColor) { Unlit = true };
        Mesh dotMesh = DotMesh.Value;

        SceneObject path = scene.CreateObject("Path", earth);
        var markers = new List<EarthLevelChecker>(count);
        for (int i = 0; i < count; i++)
        {
            Vector3 up = MarkerDirection(i, count);
            SceneObject marker = scene.CreateObject($"Level {i}", earth);
            // The centre lies 0.044 above the ground while the radius is 0.11, so the ball is
            // partly sunk and does not seem to float.
            marker.Position = up * (GlobeRadius + MarkerRadius * 0.4f);
            // Taking away the part of the vertical that lies along up leaves a direction flat on
            // the ground, so each marker stands upright with its forward side to the north. At a
            // pole nothing would be left to normalise.
            marker.Rotation = MathUtil.LookRotation(Vector3.Normalize(Vector3.UnitY - up * up.Y), up);
            marker.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = markerMesh;
                r.SharedMaterial = markerMaterial;
            });

            // The highlight: a halo lying on the ground with a beacon rising from it. Hidden until the marker is next.
            SceneObject highlight = scene.CreateObject("Highlight", marker);
            SceneObject halo = scene.CreateObject("Halo", highlight);
            halo.LocalScale = new Vector3(0.42f, 0.01f, 0.42f);
            halo.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = Mesh.Cylinder;
                r.SharedMaterial = highlightMaterial;
            });
            SceneObject beacon = scene.CreateObject("Beacon", highlight);
            beacon.LocalPosition = new Vector3(0f, 0.3f, 0f);
            beacon.LocalScale = new Vector3(0.03f, 0.6f, 0.03f);
            beacon.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = Mesh.Cylinder;
                r.SharedMaterial = beaconMaterial;
            });
            // CurrentLevel switches on child 0, so nothing may be made under the marker before the
            // highlight.
            highlight.SetActive(false);

            // A for loop's variable is shared by all closures made in it; the copy fixes this
            // marker's number whenever the lambda runs.
            int levelNumber = i;
            markers.Add(marker.AddComponent<EarthLevelChecker>(c => c.Levelnumber = levelNumber));
            // Place 0 is the start of the journey and not a level, so it has no rating to look up.
            if (i > 0)
                AddStarPips(scene, marker, StarRating.Best(scene.Engine.Prefs, i));

            if (i == 0)
                continue;
            Vector3 from = MarkerDirection(i - 1, count);
            for (int k = 1; k <= PathDotsBetweenMarkers; k++)
            {
                // Four dots split the gap into five equal parts, at 0.2, 0.4, 0.6 and 0.8, leaving
                // the ends to the markers.
                float s = (float)k / (PathDotsBetweenMarkers + 1);
                Vector3 direction = Slerp(from, up, s);
                SceneObject dot = scene.CreateObject("PathDot", path);
                dot.Position = direction * (GlobeRadius + 0.01f);
                dot.AddComponent<MeshRenderer>(r =>
                {
                    r.Mesh = dotMesh;
                    r.SharedMaterial = pathMaterial;
                });
            }
        }

        return markers;
    }

    /// <summary>
    /// Moves from a to b along the sphere's surface; a straight blend would dip below the ground
    /// between markers. Both must be unit vectors and not opposite each other. Halfway across 90
    /// degrees, each is weighted 0.707 and the result still has length 1.
    /// </summary>
    private static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        // Rounding can push the dot product of unit vectors just past 1, where Acos gives NaN.
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
        // For nearly equal directions the sine below would be close to zero, so the start is
        // returned instead of dividing by it.
        if (angle < 1e-4f)
            return a;
        float sin = MathF.Sin(angle);
        return (a * MathF.Sin((1 - t) * angle) + b * MathF.Sin(t * angle)) / sin;
    }

    private static void AddStars(Scene scene)
    {
        // A fixed seed: the sky is scenery and looks the same on every visit.
        var random = new Random(20261223);
        SceneObject sky = scene.CreateObject("Stars");
        Mesh starMesh = StarMesh.Value;
        for (int i = 0; i < StarCount; i++)
        {
            Vector3 direction;
            // Draws points in a cube and keeps those inside the unit ball, since the cube's
            // corners would otherwise gather more stars. Points within 0.1 of the centre are
            // dropped too, as they are poor to normalise.
            do
            {
                direction = new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
            }
            while (direction.LengthSquared() is > 1f or < 0.01f);

            // The number and order of random draws are part of the sky's look: one more or one
            // fewer shifts every star after it. Warmth 0 leans to blue, 1 to red.
            float brightness = 0.55f + 0.45f * random.NextSingle();
            float warmth = random.NextSingle();
            var color = new Color(brightness * (0.85f + 0.15f * warmth), brightness * 0.9f, brightness * (1f - 0.15f * warmth));
            SceneObject star = scene.CreateObject("Star", sky);
            star.Position = Vector3.Normalize(direction) * (55f + 15f * random.NextSingle());
            star.LocalScale = new Vector3(0.4f + 0.5f * random.NextSingle());
            star.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = starMesh;
                // Each star has its own colour and therefore its own material, though all share
                // the mesh.
                r.SharedMaterial = new Material("star", color) { Unlit = true };
            });
        }
    }

    private static SceneObject AddCanvas(Scene scene, EarthController controller)
    {
        SceneObject canvasObject = scene.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();

        // One more than the completed count. This reads the CompleteLevel key, while the
        // highlighted marker is chosen from ActualLevelKey.
        int level = SaveKeys.Add(SaveKeys.ReadCount(scene.Engine.Prefs, SaveKeys.CompleteLevel), 1);
        AddLabel(scene, canvasObject, "Title", "World Map", 110f, new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(1000f, 150f));
        AddLabel(scene, canvasObject, "LevelLabel", $"Level {level}", 64f, new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(1000f, 90f));
        AddLabel(scene, canvasObject, "Hint", "Drag to turn the globe", 44f, new Vector2(0.5f, 0f), new Vector2(0f, 420f), new Vector2(1000f, 70f))
            .Color = new Color(0.85f, 0.88f, 0.95f);

        SceneObject play = scene.CreateObject("PlayButton", canvasObject);
        play.AddComponent<UiRect>(r =>
        {
            r.Anchor = new Vector2(0.5f, 0f);
            r.AnchoredPosition = new Vector2(0f, 250f);
            r.Size = new Vector2(520f, 170f);
        });
        play.AddComponent<Image>(i =>
        {
            i.Color = new Color(0.20f, 0.70f, 0.30f);
            i.CornerRadius = 40f;
        });
        // The same method runs when Escape is pressed on the map.
        play.AddComponent<Button>().AddListener(controller.Playgame);
        MapLevelsMenu.AddTo(scene, canvasObject);
        SceneObject label = scene.CreateObject("Label", play);
        label.AddComponent<UiRect>(r => r.Stretch = true);
        label.AddComponent<Text>(t =>
        {
            t.Value = "Play";
            t.FontSize = 80f;
        });
        return canvasObject;
    }

    private static Text AddLabel(Scene scene, SceneObject parent, string name, string value, float fontSize, Vector2 anchor, Vector2 position, Vector2 size)
    {
        SceneObject o = scene.CreateObject(name, parent);
        o.AddComponent<UiRect>(r =>
        {
            r.Anchor = anchor;
            // With the pivot equal to the anchor, the offset is measured between matching edges:
            // the title's top edge lies 110 below the top of the canvas. The text is returned so
            // that a caller can restyle it, as the hint does.
            r.Pivot = anchor;
            r.AnchoredPosition = position;
            r.Size = size;
        });
        return o.AddComponent<Text>(t =>
        {
            t.Value = value;
            t.FontSize = fontSize;
        });
    }

    /// <summary>Land, sea and ice from layered value noise over the sphere's surface.</summary>
    private static class GlobeColors
    {
        /// <summary>
        /// Noise height, within 0 to 1, at which sea turns into land; raising it shrinks the land.
        /// </summary>
        private const float LandLevel = 0.49f;

        private static readonly Color DeepSea = new(0.04f, 0.15f, 0.42f);
        private static readonly Color ShallowSea = new(0.10f, 0.42f, 0.72f);
        private static readonly Color Coast = new(0.80f, 0.76f, 0.52f);
        private static readonly Color Lowland = new(0.20f, 0.56f, 0.22f);
        private static readonly Color Highland = new(0.42f, 0.48f, 0.22f);
        private static readonly Color Mountain = new(0.48f, 0.36f, 0.24f);
        private static readonly Color Ice = new(0.94f, 0.96f, 1.00f);

        // Continuous in the height, so the colours blend across the mesh instead of stepping cell by cell.
        public static Color At(Vector3 normal)
        {
            float height = Fbm(normal * 1.7f + new Vector3(3.1f, 7.7f, 1.3f));
            // Full depth is reached at height 0.31, which is 0.18 below the shore.
            float depth = Math.Clamp((LandLevel - height) / 0.18f, 0f, 1f);
            Color sea = Color.Lerp(ShallowSea, DeepSea, depth);
            // Full rise is reached at height 0.71. The two land blends meet at Highland when rise
            // is 0.5, so no seam shows.
            float rise = Math.Clamp((height - LandLevel) / 0.22f, 0f, 1f);
            Color land = rise < 0.5f
                ? Color.Lerp(Lowland, Highland, rise / 0.5f)
                : Color.Lerp(Highland, Mountain, (rise - 0.5f) / 0.5f);
            // The first 12 percent of the rise fades from coast to land, and a narrow band around
            // the shore mixes in the sea. Exactly at LandLevel the result is half shallow sea and
            // half coast.
            Color ground = Color.Lerp(sea, Color.Lerp(Coast, land, SmoothStep(0f, 0.12f, rise)), SmoothStep(-0.012f, 0.012f, height - LandLevel));
            // The noise moves the ice edge by up to 0.04 either way and makes it ragged. Ground
            // with |Y| below 0.84 never gets ice, and above 0.96 it is all ice.
            float polar = MathF.Abs(normal.Y) + 0.08f * (Fbm(normal * 4f) - 0.5f);
            return Color.Lerp(ground, Ice, SmoothStep(0.88f, 0.92f, polar));
        }

        private static float SmoothStep(float from, float to, float x)
        {
            // The two bounds must differ, as their distance is the divisor. The curve below is
            // flat at both ends, so blends start and stop without a visible edge.
            float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
            return t * t * (3f - 2f * t);
        }

        /// <summary>
        /// Adds five layers of noise, each about twice as fine and half as strong as the last. The
        /// weights sum to 0.96875, and dividing by that sum keeps the result within 0 to 1.
        /// </summary>
        private static float Fbm(Vector3 p)
        {
            float sum = 0f, amplitude = 0.5f, total = 0f;
            for (int octave = 0; octave < 5; octave++)
            {
                sum += amplitude * ValueNoise(p);
                total += amplitude;
                p *= 2.03f;
                amplitude *= 0.5f;
            }

            return sum / total;
        }

        private static float ValueNoise(Vector3 p)
        {
            // Floor, not a plain cast, which would round towards zero: -0.3 must fall in cell -1
            // with a fraction of 0.7, or the pattern would break at the axes.
            int x = (int)MathF.Floor(p.X), y = (int)MathF.Floor(p.Y), z = (int)MathF.Floor(p.Z);
            Vector3 f = p - new Vector3(x, y, z);
            // Eases the fraction so that the slope is zero at the cell faces and neighbouring
            // cells join without creases.
            Vector3 u = f * f * (new Vector3(3f) - 2f * f);
            float Lerp(float a, float b, float t) => a + (b - a) * t;
            // The eight corner values are blended along x, then y, then z. Adjoining cells hash
            // the same corners, so they agree on the shared face.
            float x00 = Lerp(Hash(x, y, z), Hash(x + 1, y, z), u.X);
            float x10 = Lerp(Hash(x, y + 1, z), Hash(x + 1, y + 1, z), u.X);
            float x01 = Lerp(Hash(x, y, z + 1), Hash(x + 1, y, z + 1), u.X);
            float x11 = Lerp(Hash(x, y + 1, z + 1), Hash(x + 1, y + 1, z + 1), u.X);
            return Lerp(Lerp(x00, x10, u.Y), Lerp(x01, x11, u.Y), u.Z);
        }

        private static float Hash(int x, int y, int z)
        {
            // Negative coordinates and the products are meant to wrap around; this keeps them from
            // throwing if the build checks for overflow.
            unchecked
            {
                uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)z * 0xCB1AB31Fu;
                h ^= h >> 13;
                h *= 0x5BD1E995u;
                h ^= h >> 15;
                // Keeps the low 24 bits, which a float holds exactly, and scales them to 0 to 1,
                // both ends included.
                return (h & 0xFFFFFF) / (float)0xFFFFFF;
            }
        }
    }
}
