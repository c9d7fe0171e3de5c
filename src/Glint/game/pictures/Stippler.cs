using System.Numerics;
using Engine;

namespace Games.Glint;

/// <summary>
/// Weighted stippling on a darkness field (0 white … 1 black), row 0 first: rejection-sampled
/// initial dots, then relaxation towards the darkness-weighted centroids of each dot's region
/// (Lloyd's method with jitter). Every pixel is assigned to its nearest dot each iteration, as
/// a per-pixel nearest query would, but pixels are taken in tiles: the dots that can be nearest
/// to any pixel of a tile are found once with the KD-tree and the pixels test only those.
/// Pixels without darkness add nothing and are skipped. Deterministic for a given generator state.
/// </summary>
public sealed class Stippler
{
    private const int Tile = 8;
    private readonly float[] _darkness;
    private readonly bool[] _tileHasInk;
    private readonly int _tilesX, _tilesY;
    private readonly KdTree _tree;
    private readonly List<int> _results = new(2048);
    private float[] _xs = Array.Empty<float>();
    private float[] _ys = Array.Empty<float>();
    private double[] _weights = Array.Empty<double>();
    private double[] _centroids = Array.Empty<double>();

    public Stippler(float[] darkness, int width, int height, int maxPointsPerLeafNode = 32)
    {
        if (darkness.Length != width * height) throw new ArgumentException("Darkness size does not match width × height.", nameof(darkness));
        _darkness = darkness;
        Width = width;
        Height = height;
        _tree = new KdTree(maxPointsPerLeafNode);
        _tilesX = (width + Tile - 1) / Tile;
        _tilesY = (height + Tile - 1) / Tile;
        _tileHasInk = new bool[_tilesX * _tilesY];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                if (darkness[y * width + x] > 0) _tileHasInk[y / Tile * _tilesX + x / Tile] = true;
            }
        }
    }

    public int Width { get; }

    public int Height { get; }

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

    /// <summary>Weights (darkness mass) per dot from the last iteration.</summary>
    public ReadOnlySpan<double> Weights => _weights;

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
            _weights = new double[n];
            _centroids = new double[2 * n];
        }
        for (var k = 0; k < loops; k++)
        {
            Array.Clear(_weights);
            Array.Clear(_centroids);
            for (var i = 0; i < n; i++)
            {
                _xs[i] = points[i].X;
                _ys[i] = points[i].Y;
            }
            _tree.Build(_xs, _ys);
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
                if (_weights[i] > 0)
                {
                    cx = (float)(_centroids[2 * i] / _weights[i]);
                    cy = (float)(_centroids[2 * i + 1] / _weights[i]);
                }
                var r1 = random.Value;
                var r2 = random.Value;
                var nx = Math.Clamp(x + (cx - x) * wiggleMagicNumber + (r1 - wiggleOffset) * wiggle, 0, Width);
                var ny = Math.Clamp(y + (cy - y) * wiggleMagicNumber + (r2 - wiggleOffset) * wiggle, 0, Height);
                points[i] = new Vector2(nx, ny);
            }
        }
    }

    private void Accumulate()
    {
        var halfDiagonal = (Tile - 1) * 0.5f * MathF.Sqrt(2f);
        for (var ty = 0; ty < _tilesY; ty++)
        {
            for (var tx = 0; tx < _tilesX; tx++)
            {
                if (!_tileHasInk[ty * _tilesX + tx]) continue;
                int x0 = tx * Tile, y0 = ty * Tile;
                int x1 = Math.Min(x0 + Tile, Width), y1 = Math.Min(y0 + Tile, Height);
                float ccx = (x0 + x1) * 0.5f, ccy = (y0 + y1) * 0.5f;
                _tree.Nearest(ccx, ccy, out var d0Squared);
                // A dot can be nearest to some pixel of the tile only within d0 + 2 × half-diagonal of its centre.
                var reach = MathF.Sqrt(d0Squared) + 2 * halfDiagonal + 1e-3f;
                _tree.RadiusSearch(ccx, ccy, reach, _results);
                var candidates = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_results);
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
                        _weights[best] += w;
                        _centroids[2 * best] += px * w;
                        _centroids[2 * best + 1] += py * w;
                    }
                }
            }
        }
    }
}
