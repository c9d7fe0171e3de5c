using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Engine;

namespace Games.Glint;

/// <summary>
/// Weighted stippling on a darkness field (0 white … 1 black), row 0 first: rejection-sampled
/// initial dots, then relaxation towards the darkness-weighted centroids of each dot's region
/// (Lloyd's method with jitter). Deterministic for a given generator state.
/// <para>
/// Every pixel goes to its nearest dot (the lowest index on a tie), exactly as a nearest query per
/// pixel would give. The index behind it is rebuilt once per iteration: a quadtree over the image
/// whose every square keeps the dots that can be nearest to one of its pixels, narrowed square by
/// square down to 8 × 8 tiles. A tile's pixels then test only its few dots, eight at a time.
/// Pixels without darkness add nothing and are skipped. Sums are added in tile order, row by row
/// within a tile, so the result does not depend on the machine's vector width.
/// </para>
/// </summary>
public sealed class Stippler
{
    private const int Tile = 8;

    // Slack on the pruning bounds, so that float rounding never drops a dot that ties for nearest.
    private const float RelativeSlack = 1e-5f;
    private const float AbsoluteSlack = 1e-3f;

    private static readonly Vector256<float> PixelCentres = Vector256.Create(0.5f, 1.5f, 2.5f, 3.5f, 4.5f, 5.5f, 6.5f, 7.5f);

    private readonly float[] _darkness;
    private readonly int _tilesX, _tilesY;

    // _ink[k]: whether any pixel of the square of side Tile × 2^k at that place has darkness.
    private readonly bool[][] _ink;
    private readonly int _rootSize;

    private float[] _xs = Array.Empty<float>();
    private float[] _ys = Array.Empty<float>();
    private int[] _allDots = Array.Empty<int>();

    // Four candidate lists (one per quarter) for each level of the quadtree.
    private int[][] _quarters = Array.Empty<int[]>();

    // Each tile's candidates, ascending dot index, packed one tile after another.
    private readonly int[] _tileStart, _tileCount;
    private int[] _tileCandidates = new int[1024];
    private int _tileCandidatesUsed;

    // Weight, x sum and y sum of each dot, side by side.
    private double[] _sums = Array.Empty<double>();
    private double[] _weights = Array.Empty<double>();

    public Stippler(float[] darkness, int width, int height)
    {
        if (darkness.Length != width * height) throw new ArgumentException("Darkness size does not match width × height.", nameof(darkness));
        _darkness = darkness;
        Width = width;
        Height = height;
        _tilesX = (width + Tile - 1) / Tile;
        _tilesY = (height + Tile - 1) / Tile;
        _tileStart = new int[_tilesX * _tilesY];
        _tileCount = new int[_tilesX * _tilesY];

        var levels = 1;
        _rootSize = Tile;
        while (_rootSize < width || _rootSize < height)
        {
            _rootSize *= 2;
            levels++;
        }
        _ink = new bool[levels][];
        _ink[0] = new bool[_tilesX * _tilesY];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                if (darkness[y * width + x] > 0) _ink[0][y / Tile * _tilesX + x / Tile] = true;
            }
        }
        for (var k = 1; k < levels; k++)
        {
            int below = SquaresAcross(k - 1), across = SquaresAcross(k);
            _ink[k] = new bool[across * across];
            for (var i = 0; i < below; i++)
            {
                for (var j = 0; j < below; j++)
                {
                    if (InkAt(k - 1, j, i)) _ink[k][i / 2 * across + j / 2] = true;
                }
            }
        }
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Darkness mass each dot gathered in the last iteration.</summary>
    public ReadOnlySpan<double> Weights => _weights;

    public float DarknessAt(float x, float y)
    {
        int px = (int)MathF.Floor(x), py = (int)MathF.Floor(y);
        if ((uint)px >= (uint)Width || (uint)py >= (uint)Height) return 0;
        return _darkness[py * Width + px];
    }

    /// <summary>Up to 30 tries per dot, each accepted with the darkness of its pixel; the last try stays.</summary>
    public Vector2[] InitialPoints(int count, EngineRandom random)
    {
        var points = new Vector2[Math.Max(0, count)];
        for (var i = 0; i < points.Length; i++)
        {
            float x = 0, y = 0;
            for (var attempt = 0; attempt < 30; attempt++)
            {
                x = random.Value * 0.999f * Width;
                y = random.Value * 0.999f * Height;
                var r = random.Value;
                if (r < DarknessAt(x, y)) break;
            }
            points[i] = new Vector2(x, y);
        }
        return points;
    }

    /// <summary>
    /// Runs relaxation iterations on <paramref name="points"/> in place. With <paramref name="doWiggle"/>
    /// the jitter decays as 10 × (k + 1)^−0.85 and the factor is 0.55; the values in force at the end
    /// are written back so that later plain steps use them.
    /// </summary>
    public void Relax(Vector2[] points, int loops, bool doWiggle, ref float wiggle, ref float wiggleMagicNumber, float wiggleOffset, EngineRandom random)
    {
        var n = points.Length;
        if (n == 0) return;
        if (_xs.Length != n)
        {
            _xs = new float[n];
            _ys = new float[n];
            _sums = new double[3 * n];
            _weights = new double[n];
            _allDots = Enumerable.Range(0, n).ToArray();
            _quarters = new int[4 * _ink.Length][];
            for (var i = 0; i < _quarters.Length; i++) _quarters[i] = new int[n];
        }
        for (var k = 0; k < loops; k++)
        {
            Array.Clear(_sums);
            for (var i = 0; i < n; i++)
            {
                _xs[i] = points[i].X;
                _ys[i] = points[i].Y;
            }
            BuildIndex();
            Accumulate();
            if (doWiggle)
            {
                wiggle = 10f * MathF.Pow(k + 1, -0.85f);
                wiggleMagicNumber = 0.55f;
            }
            for (var i = 0; i < n; i++)
            {
                float x = points[i].X, y = points[i].Y;
                float cx = x, cy = y;
                var weight = _sums[3 * i];
                _weights[i] = weight;
                if (weight > 0)
                {
                    cx = (float)(_sums[3 * i + 1] / weight);
                    cy = (float)(_sums[3 * i + 2] / weight);
                }
                var r1 = random.Value;
                var r2 = random.Value;
                var nx = Math.Clamp(x + (cx - x) * wiggleMagicNumber + (r1 - wiggleOffset) * wiggle, 0, Width);
                var ny = Math.Clamp(y + (cy - y) * wiggleMagicNumber + (r2 - wiggleOffset) * wiggle, 0, Height);
                points[i] = new Vector2(nx, ny);
            }
        }
    }

    private int SquaresAcross(int level) => (_tilesX > _tilesY ? _tilesX : _tilesY) + (1 << level) - 1 >> level;

    private bool InkAt(int level, int column, int row)
    {
        if (level == 0) return column < _tilesX && row < _tilesY && _ink[0][row * _tilesX + column];
        var across = SquaresAcross(level);
        return column < across && row < across && _ink[level][row * across + column];
    }

    private void BuildIndex()
    {
        _tileCandidatesUsed = 0;
        if (_ink.Length == 1)
        {
            if (_ink[0][0]) Store(0, _allDots);
            return;
        }
        Split(_allDots, 0, 0, _ink.Length - 1);
    }

    /// <summary>
    /// Hands the candidates of one square (at pixel x0, y0, on <paramref name="level"/>) to its four
    /// quarters. A dot stays a candidate of a quarter unless it is farther from all of the quarter's
    /// pixels than some other dot is from every one of them: nearer than its distance to the
    /// quarter's box there is always the dot whose farthest corner is nearest. The four quarters
    /// are tested together in the lanes of one vector, and kept without branches.
    /// </summary>
    private void Split(ReadOnlySpan<int> candidates, int x0, int y0, int level)
    {
        var half = Tile << (level - 1);
        Span<float> box = stackalloc float[16];
        Span<bool> wanted = stackalloc bool[4];
        for (var q = 0; q < 4; q++)
        {
            int qx = x0 + (q & 1) * half, qy = y0 + (q >> 1) * half;
            wanted[q] = qx < Width && qy < Height && InkAt(level - 1, qx / half, qy / half);
            // The box of the quarter's pixel centres.
            box[q] = qx + 0.5f;
            box[4 + q] = qy + 0.5f;
            box[8 + q] = Math.Min(qx + half, Width) - 0.5f;
            box[12 + q] = Math.Min(qy + half, Height) - 0.5f;
        }
        var left = Vector128.Create(box[0], box[1], box[2], box[3]);
        var bottom = Vector128.Create(box[4], box[5], box[6], box[7]);
        var right = Vector128.Create(box[8], box[9], box[10], box[11]);
        var top = Vector128.Create(box[12], box[13], box[14], box[15]);

        var nearestFarthest = Vector128.Create(float.PositiveInfinity);
        foreach (var c in candidates)
        {
            var x = Vector128.Create(_xs[c]);
            var y = Vector128.Create(_ys[c]);
            var fx = Vector128.MaxNative(x - left, right - x);
            var fy = Vector128.MaxNative(y - bottom, top - y);
            nearestFarthest = Vector128.MinNative(nearestFarthest, fx * fx + fy * fy);
        }
        var limit = nearestFarthest * Vector128.Create(1 + RelativeSlack) + Vector128.Create(AbsoluteSlack);
        for (var q = 0; q < 4; q++)
        {
            if (!wanted[q]) limit = limit.WithElement(q, -1f);
        }

        var first = 4 * (level - 1);
        int[] q0 = _quarters[first], q1 = _quarters[first + 1], q2 = _quarters[first + 2], q3 = _quarters[first + 3];
        int n0 = 0, n1 = 0, n2 = 0, n3 = 0;
        foreach (var c in candidates)
        {
            var x = Vector128.Create(_xs[c]);
            var y = Vector128.Create(_ys[c]);
            var nx = Vector128.MaxNative(Vector128<float>.Zero, Vector128.MaxNative(left - x, x - right));
            var ny = Vector128.MaxNative(Vector128<float>.Zero, Vector128.MaxNative(bottom - y, y - top));
            var keep = Vector128.LessThanOrEqual(nx * nx + ny * ny, limit).ExtractMostSignificantBits();
            q0[n0] = c;
            n0 += (int)(keep & 1);
            q1[n1] = c;
            n1 += (int)((keep >> 1) & 1);
            q2[n2] = c;
            n2 += (int)((keep >> 2) & 1);
            q3[n3] = c;
            n3 += (int)(keep >> 3);
        }

        Span<int> counts = stackalloc int[] { n0, n1, n2, n3 };
        for (var q = 0; q < 4; q++)
        {
            if (!wanted[q]) continue;
            int qx = x0 + (q & 1) * half, qy = y0 + (q >> 1) * half;
            var kept = new ReadOnlySpan<int>(_quarters[first + q], 0, counts[q]);
            if (level == 1) Store(qy / Tile * _tilesX + qx / Tile, kept);
            else Split(kept, qx, qy, level - 1);
        }
    }

    private void Store(int tile, ReadOnlySpan<int> candidates)
    {
        var needed = _tileCandidatesUsed + candidates.Length;
        if (needed > _tileCandidates.Length) Array.Resize(ref _tileCandidates, Math.Max(2 * _tileCandidates.Length, needed));
        candidates.CopyTo(_tileCandidates.AsSpan(_tileCandidatesUsed));
        _tileStart[tile] = _tileCandidatesUsed;
        _tileCount[tile] = candidates.Length;
        _tileCandidatesUsed = needed;
    }

    private void Accumulate()
    {
        for (var ty = 0; ty < _tilesY; ty++)
        {
            for (var tx = 0; tx < _tilesX; tx++)
            {
                var tile = ty * _tilesX + tx;
                if (!_ink[0][tile]) continue;
                int x0 = tx * Tile, y0 = ty * Tile;
                int x1 = Math.Min(x0 + Tile, Width), y1 = Math.Min(y0 + Tile, Height);
                var candidates = new ReadOnlySpan<int>(_tileCandidates, _tileStart[tile], _tileCount[tile]);
                if (candidates.Length == 1) AccumulateOneDot(candidates[0], x0, y0, x1, y1);
                else if (x1 - x0 == Tile && Vector256.IsHardwareAccelerated) AccumulateEightWide(candidates, x0, y0, y1);
                else AccumulateScalar(candidates, x0, y0, x1, y1);
            }
        }
    }

    private void AccumulateOneDot(int dot, int x0, int y0, int x1, int y1)
    {
        // Sums stay in registers while pixels go to one dot: the same additions in the same order.
        ref var sums = ref _sums[3 * dot];
        double weight = sums, sumX = Unsafe.Add(ref sums, 1), sumY = Unsafe.Add(ref sums, 2);
        for (var y = y0; y < y1; y++)
        {
            var py = y + 0.5f;
            var row = y * Width;
            for (var x = x0; x < x1; x++)
            {
                var w = _darkness[row + x];
                if (w <= 0) continue;
                weight += w;
                sumX += (x + 0.5f) * w;
                sumY += py * w;
            }
        }
        sums = weight;
        Unsafe.Add(ref sums, 1) = sumX;
        Unsafe.Add(ref sums, 2) = sumY;
    }

    private void AccumulateScalar(ReadOnlySpan<int> candidates, int x0, int y0, int x1, int y1)
    {
        for (var y = y0; y < y1; y++)
        {
            var py = y + 0.5f;
            var row = y * Width;
            for (var x = x0; x < x1; x++)
            {
                var w = _darkness[row + x];
                if (w <= 0) continue;
                var px = x + 0.5f;
                var best = -1;
                var bestD = float.PositiveInfinity;
                foreach (var c in candidates)
                {
                    float dx = _xs[c] - px, dy = _ys[c] - py;
                    var d = dx * dx + dy * dy;
                    if (d < bestD)
                    {
                        bestD = d;
                        best = c;
                    }
                }
                ref var sums = ref _sums[3 * best];
                sums += w;
                Unsafe.Add(ref sums, 1) += px * w;
                Unsafe.Add(ref sums, 2) += py * w;
            }
        }
    }

    /// <summary>A full-width tile, one row of eight pixels per vector; the same float arithmetic as the scalar path.</summary>
    private void AccumulateEightWide(ReadOnlySpan<int> candidates, int x0, int y0, int y1)
    {
        var pxs = Vector256.Create((float)x0) + PixelCentres;
        Span<int> nearest = stackalloc int[Tile];
        for (var y = y0; y < y1; y++)
        {
            var py = y + 0.5f;
            var bestD = Vector256.Create(float.PositiveInfinity);
            var best = Vector256.Create(-1);
            foreach (var c in candidates)
            {
                var dx = Vector256.Create(_xs[c]) - pxs;
                var dy = _ys[c] - py;
                var d = dx * dx + Vector256.Create(dy * dy);
                var closer = Vector256.LessThan(d, bestD);
                bestD = Vector256.ConditionalSelect(closer, d, bestD);
                best = Vector256.ConditionalSelect(closer.AsInt32(), Vector256.Create(c), best);
            }
            best.CopyTo(nearest);
            var row = y * Width + x0;
            for (var j = 0; j < Tile;)
            {
                var dot = nearest[j];
                ref var sums = ref _sums[3 * dot];
                double weight = sums, sumX = Unsafe.Add(ref sums, 1), sumY = Unsafe.Add(ref sums, 2);
                do
                {
                    var w = _darkness[row + j];
                    if (w > 0)
                    {
                        weight += w;
                        sumX += (x0 + j + 0.5f) * w;
                        sumY += py * w;
                    }
                    j++;
                }
                while (j < Tile && nearest[j] == dot);
                sums = weight;
                Unsafe.Add(ref sums, 1) = sumX;
                Unsafe.Add(ref sums, 2) = sumY;
            }
        }
    }
}
