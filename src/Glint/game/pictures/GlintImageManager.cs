using System.Numerics;
using Engine;
using KorvoDesignPatterns.Command;
using KorvoUtilities;

namespace Games.Glint;

/// <summary>
/// Shows a dot picture: lays its dots out to fit the picture area, hides them, and reveals them a
/// portion at a time, each dot growing from nothing to full size over 0.35 s. A hidden dot has
/// local scale zero. The start reveal and each phase draw their dots after seeding the engine's
/// generator with 5, so a puzzle opens with the same dots every time.
/// </summary>
public sealed class GlintImageManager : Component
{
    private const float DotGrowSeconds = 0.35f;

    public PuzzleImageData? imageData;
    public SceneObjectTemplate? dotTemplate;
    public SceneObject? container;

    /// <summary>The pool dots come from; the game manager's dot pool unless set.</summary>
    public SceneObjectPool? dotPool;

    public readonly List<Transform> transforms = new();
    public readonly List<Vector3> startScale = new();
    public readonly List<int> randomInts = new();
    public readonly List<Command> commands = new();

    public int RevealedDots { get; set; }

    /// <summary>
    /// While true, a reveal spread over time (<see cref="RevealPercentageOfDotsOverTime"/>,
    /// <see cref="RevealAllDotsOverDuration"/>) holds its clock: the picture does not show itself
    /// while something covers it.
    /// </summary>
    public Func<bool>? holdTimedReveal;

    private Routine? _schedule;

    /// <summary>The picture area's smaller side (world units) the dots were laid out for, 0 before any layout.</summary>
    private float _laidOutFor;

    public int TotalDots => transforms.Count;

    public int DotsLeft => randomInts.Count;

    /// <summary>Share of the picture counted as revealed, 0 to 1; an empty picture counts as whole.</summary>
    public float RevealedFraction => StoredFraction(RevealedDots, TotalDots);

    /// <summary>The share of a picture's dots that are counted, as the puzzle's progress key stores it.</summary>
    public static float StoredFraction(int revealedDots, int totalDots) =>
        totalDots == 0 ? 1f : Math.Clamp(revealedDots / (float)totalDots, 0f, 1f);

    /// <summary>
    /// The whole number of dots a stored share was saved from (the nearest whole dot). Revealing the
    /// share itself would round up whatever the float lost: 7 of 13 dots stored come back as 8.
    /// </summary>
    public static int DotsOfStoredFraction(float fraction, int totalDots) =>
        (int)Math.Round(Math.Clamp(fraction, 0f, 1f) * (double)totalDots, MidpointRounding.AwayFromZero);

    /// <summary>Colours of the dots not yet chosen, or of all dots once every dot was chosen.</summary>
    public List<Color> ColorsLeft
    {
        get
        {
            var list = new List<Color>();
            if (randomInts.Count > 0)
            {
                foreach (var i in randomInts) list.Add(ColorOf(i));
            }
            else
            {
                for (var i = 0; i < transforms.Count; i++) list.Add(ColorOf(i));
            }
            return list;
        }
    }

    private Color ColorOf(int index) =>
        transforms[index].SceneObject.GetComponent<SpriteRenderer>()?.Color ?? Color.White;

    protected override void Awake()
    {
        RevealedDots = 0;
        ClearLists();
        if (imageData is not null && dotTemplate is not null) LoadFromPuzzleImageData(imageData);
        else IndexChildren();
    }

    private void ClearLists()
    {
        transforms.Clear();
        startScale.Clear();
        commands.Clear();
        randomInts.Clear();
    }

    private void IndexChildren()
    {
        ClearLists();
        for (var k = 0; k < Transform.ChildCount; k++)
        {
            var child = Transform.GetChild(k);
            transforms.Add(child);
            startScale.Add(child.LocalScale);
            randomInts.Add(k);
        }
    }

    private SceneObjectPool? Pool
    {
        get
        {
            if (dotPool is not null) return dotPool;
            if (dotTemplate is null) return null;
            dotPool = PoolController.GetOrCreatePoolForObject(dotTemplate.Name, dotTemplate, 10, 1);
            return dotPool;
        }
    }

    /// <summary>Lays the picture out; every dot ends up at full size.</summary>
    public void LoadFromPuzzleImageData(PuzzleImageData data)
    {
        imageData = data;
        foreach (var child in Transform.Children.ToArray()) SceneObject.Destroy(child.SceneObject);

        var (w, h, centre) = PictureArea();
        var m = MathF.Min(w, h);
        // A picture whose dots cannot be drawn (non-finite or absurd numbers) shows nothing.
        var elements = data.HasUsableDots ? data.elements : new List<PuzzleImageDataElement>();
        if (elements.Count > 0)
        {
            var (offset, box) = PuzzleImageData.CentredBox(elements);
            float bx = box.Width, by = box.Height;
            float cx = box.Center.X, cy = box.Center.Y;
            var b = MathF.Max(bx, by);
            var t = PuzzleImageData.FitSize(bx, by, w, h);
            var f = b > 0 ? t / b : 0f;
            var u = b > 0 ? m / b : 0f;
            var pool = Pool;
            foreach (var e in elements)
            {
                var p = e.position + offset;
                var dot = pool is not null ? pool.Spawn(Transform, Vector3.Zero, Quaternion.Identity).SceneObject : NewDot();
                dot.SetActive(true);
                dot.Transform.SetParent(Transform, worldPositionStays: true);
                var renderer = dot.GetComponent<SpriteRenderer>() ?? dot.AddComponent<SpriteRenderer>();
                renderer.Color = e.color;
                // Set for every dot: a pooled dot may have been pale in the last picture.
                renderer.Sprite = PaleDots.SpriteFor(e.color);
                dot.Transform.LocalPosition = new Vector3(f * p.X - cx * u, f * p.Y - cy * u, 0);
                var scale = f * e.scale.X * 10f;
                dot.Transform.LocalScale = new Vector3(scale, scale, scale);
            }
        }
        _laidOutFor = m;
        Transform.LocalScale = Vector3.One;
        Transform.Position = new Vector3(centre.X / 10f, centre.Y / 10f, 0);
        IndexChildren();
    }

    /// <summary>
    /// Follows a picture area that moved or changed size since the dots were laid out (the window
    /// changed shape): the whole picture moves to the area's centre and scales with it, so the dots
    /// keep their places in it and their own scales (hidden, growing or grown) mean what they did.
    /// </summary>
    public void FitToContainer()
    {
        if (_laidOutFor <= 0f) return;
        var (w, h, centre) = PictureArea();
        var k = MathF.Min(w, h) / _laidOutFor;
        if (!(k > 0f) || !float.IsFinite(k)) return;
        Transform.LocalScale = new Vector3(k, k, k);
        Transform.Position = new Vector3(centre.X / 10f, centre.Y / 10f, 0);
    }

    private SceneObject NewDot()
    {
        var dot = dotTemplate is not null ? dotTemplate.Instantiate(Transform) : new SceneObject("Dot");
        return dot;
    }

    /// <summary>
    /// Width and height of the picture area in world units, and its centre in canvas units from
    /// the camera's origin (÷ 10 gives world units: the camera shows ten canvas units per world
    /// unit). The centre's x is 0 where the picture stands in the middle of the screen; a wide
    /// window puts it on the left.
    /// </summary>
    private (float w, float h, Vector2 centre) PictureArea()
    {
        if (container?.Transform is RectTransform rt)
        {
            var parentScale = rt.Parent?.LossyScale ?? Vector3.One;
            var size = rt.Size;
            var centre = rt.TransformPoint(new Vector3(rt.Rect.Center, 0));
            return (size.X * parentScale.X / 10f, size.Y * parentScale.Y / 10f, new Vector2(centre.X, centre.Y) - Runtime.Camera.Origin);
        }
        return (100f, 100f, Vector2.Zero);
    }

    public void HideAllDotsImmediately()
    {
        foreach (var t in transforms) t.LocalScale = Vector3.Zero;
    }

    /// <summary>The starting reveal: ⌈TotalDots × fraction⌉ dots, counted at once.</summary>
    public void RevealPercentageOfDots(float fraction)
    {
        var count = 0;
        while (TotalDots * fraction > count) count++;
        RevealNumberOfDots(count);
    }

    /// <summary>
    /// A starting reveal of <paramref name="count"/> dots, counted at once (also those for which no
    /// dot was left); drawn after seeding with 5, as every start reveal is.
    /// </summary>
    public void RevealNumberOfDots(int count)
    {
        var random = Runtime.Random;
        random.InitState(5);
        for (var k = 0; k < count; k++)
        {
            RevealRandomDot(false);
            RevealedDots++;
        }
        random.ReseedFromClock();
    }

    /// <summary>
    /// One staggered phase: ⌈TotalDots × fraction⌉ dots spaced targetLength ÷ (dots hidden before).
    /// <paramref name="dotsCounted"/> runs once the last of them has grown and been counted (not
    /// when the phase is cancelled, nor when it had no dot to reveal).
    /// </summary>
    public void RevealPercentageOfDotsOverTime(float fraction, float targetLength, Action? dotsCounted = null)
    {
        var random = Runtime.Random;
        random.InitState(5);
        var hidden = randomInts.Count;
        var dots = new List<int>();
        for (var k = 0; TotalDots * fraction > k && randomInts.Count > 0; k++) dots.Add(ChooseRandomDot());
        random.ReseedFromClock();
        RevealOnSchedule(dots, hidden == 0 ? 0f : targetLength / hidden, dotsCounted is null ? null : new Phase(dotsCounted));
    }

    /// <summary>The dots of a phase still growing; the phase's callback runs when the last is counted.</summary>
    private sealed class Phase(Action dotsCounted)
    {
        public int Growing;

        public void DotCounted()
        {
            if (--Growing == 0) dotsCounted();
        }
    }

    public void RevealAllDotsOverDuration(float targetLength)
    {
        var random = Runtime.Random;
        random.InitState(5);
        var hidden = randomInts.Count;
        var dots = new List<int>();
        while (randomInts.Count > 0) dots.Add(ChooseRandomDot());
        random.ReseedFromClock();
        RevealOnSchedule(dots, hidden == 0 ? 0f : targetLength / hidden, null);
    }

    /// <summary>
    /// Starts <paramref name="dots"/> growing one every <paramref name="interval"/> seconds of game
    /// time, the first at once; the clock stands still while <see cref="holdTimedReveal"/> says so.
    /// </summary>
    private void RevealOnSchedule(List<int> dots, float interval, Phase? phase)
    {
        if (dots.Count == 0) return;
        // Counted up front, so that an early dot done growing does not end the phase.
        if (phase is not null) phase.Growing += dots.Count;
        _schedule?.Stop();
        _schedule = StartRoutine(Schedule(dots, interval, phase));
    }

    private IEnumerator<object?> Schedule(List<int> dots, float interval, Phase? phase)
    {
        var elapsed = 0f;
        var next = 0;
        while (true)
        {
            while (next < dots.Count && next * interval <= elapsed) RevealDot(dots[next++], 0f, true, phase, counted: true);
            if (next >= dots.Count) break;
            yield return null;
            if (holdTimedReveal?.Invoke() != true) elapsed += Time.DeltaTime;
        }
        _schedule = null;
    }

    /// <summary>The win reveal: every dot grows together; each adds to <see cref="RevealedDots"/> when done.</summary>
    public void RevealAllDotsImmediately()
    {
        CancelAllAnimations();
        for (var i = 0; i < TotalDots; i++) RevealDot(i, 0f, true);
    }

    public void RevealRandomDot(bool countTowardsRevealDot)
    {
        if (randomInts.Count == 0) return;
        RevealDot(ChooseRandomDot(), 0f, countTowardsRevealDot);
    }

    private int ChooseRandomDot()
    {
        var pick = Runtime.Random.Range(0, randomInts.Count);
        var index = randomInts[pick];
        randomInts.RemoveAt(pick);
        return index;
    }

    public void RevealDot(int i, float delay, bool countTowardsRevealDot) => RevealDot(i, delay, countTowardsRevealDot, null);

    private void RevealDot(int i, float delay, bool countTowardsRevealDot, Phase? phase, bool counted = false)
    {
        if (i < 0 || i >= transforms.Count) return;
        if (phase is not null && !counted) phase.Growing++;
        var reveal = new SerialCommand(
            new WaitCommand(delay),
            new SceneObjectTweenScaleTo(transforms[i].SceneObject, startScale[i], DotGrowSeconds, EaseType.QuadOut, 0f, true, null),
            new SimpleCommand(() =>
            {
                if (countTowardsRevealDot) RevealedDots++;
                phase?.DotCounted();
            }));
        commands.Add(reveal);
        reveal.Execute();
    }

    public void CancelAllAnimations()
    {
        _schedule?.Stop();
        _schedule = null;
        foreach (var c in commands.ToArray()) c.Cancel();
        commands.Clear();
    }

    /// <summary>A new picture from JSON text in the stored shape; not displayed.</summary>
    public static PuzzleImageData LoadFromJSON(string json) => PuzzleImageData.FromJson(json);

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["totalDots"] = TotalDots,
        ["dotsLeft"] = DotsLeft,
        ["revealedDots"] = RevealedDots,
    };
}
