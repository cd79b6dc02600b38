using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Qel.Platform.Rendering.Procedural;

public sealed partial class IconCanvas
{
    /// <summary>The distance to the nearest of many segments for every pixel of a shape's box. Each
    /// segment only visits the pixels near it, so a long path costs its length, not its box times its
    /// segment count; the painted result is the same as measuring every segment at every pixel.</summary>
    sealed class EdgeField
    {
        readonly IconCanvas _canvas;
        readonly int _x0, _y0, _w, _h;
        readonly float _reach; // how far from a segment a pixel can still be painted, in logical units
        readonly float[] _distance;

        EdgeField(IconCanvas canvas, int x0, int y0, int x1, int y1, float reach)
        {
            _canvas = canvas;
            _x0 = x0;
            _y0 = y0;
            _w = Math.Max(0, x1 - x0 + 1);
            _h = Math.Max(0, y1 - y0 + 1);
            _reach = reach;
            _distance = ArrayPool<float>.Shared.Rent(Math.Max(1, _w * _h));
            Array.Fill(_distance, float.MaxValue, 0, _w * _h);
        }

        /// <summary>The field over the points' box grown by the stroke's half width.</summary>
        public static EdgeField Around(IconCanvas canvas, IReadOnlyList<Vector2> points, float halfWidth)
        {
            var min = points[0];
            var max = points[0];
            foreach (var q in points)
            {
                min = Vector2.Min(min, q);
                max = Vector2.Max(max, q);
            }
            min -= new Vector2(halfWidth);
            max += new Vector2(halfWidth);
            int s = canvas.Scale;
            int x0 = Math.Max(0, (int)MathF.Floor(min.X * s) - 1), y0 = Math.Max(0, (int)MathF.Floor(min.Y * s) - 1);
            int x1 = Math.Min(canvas.PixelWidth - 1, (int)MathF.Ceiling(max.X * s) + 1);
            int y1 = Math.Min(canvas.PixelHeight - 1, (int)MathF.Ceiling(max.Y * s) + 1);
            // A pixel is touched while its distance minus the half width is under half a pixel; one
            // whole pixel of margin keeps every such pixel inside a segment's own box.
            return new EdgeField(canvas, x0, y0, x1, y1, halfWidth + 1f / s);
        }

        [MethodImpl(Hot)]
        public void AddSegment(Vector2 a, Vector2 b)
        {
            int s = _canvas.Scale;
            var min = Vector2.Min(a, b) - new Vector2(_reach);
            var max = Vector2.Max(a, b) + new Vector2(_reach);
            int x0 = Math.Max(_x0, (int)MathF.Floor(min.X * s) - 1), y0 = Math.Max(_y0, (int)MathF.Floor(min.Y * s) - 1);
            int x1 = Math.Min(_x0 + _w - 1, (int)MathF.Ceiling(max.X * s) + 1);
            int y1 = Math.Min(_y0 + _h - 1, (int)MathF.Ceiling(max.Y * s) + 1);
            for (int y = y0; y <= y1; y++)
            {
                int row = (y - _y0) * _w - _x0;
                for (int x = x0; x <= x1; x++)
                {
                    var p = new Vector2((x + 0.5f) / s, (y + 0.5f) / s);
                    float d = SegmentDistance(p, a, b);
                    ref float kept = ref _distance[row + x];
                    if (d < kept) kept = d;
                }
            }
        }

        /// <summary>Paints the stroke (no polygon) or the filled polygon (even-odd rule) and gives the
        /// buffer back.</summary>
        [MethodImpl(Hot)]
        public void Paint(Color color, IReadOnlyList<Vector2>? inside, float offset)
        {
            var src = Premultiplied(color);
            int s = _canvas.Scale;
            var crossings = inside != null ? new List<float>(8) : null;
            for (int y = 0; y < _h; y++)
            {
                float py = (_y0 + y + 0.5f) / s;
                if (crossings != null) RowCrossings(inside!, py, crossings);
                for (int x = 0; x < _w; x++)
                {
                    float d = _distance[y * _w + x];
                    if (crossings != null && IsInside(crossings, (_x0 + x + 0.5f) / s)) d = -d;
                    else if (d == float.MaxValue) continue;
                    float cover = Math.Clamp(0.5f - (d - offset) * s, 0, 1);
                    if (cover > 0) _canvas.Blend(_x0 + x, _y0 + y, src, cover);
                }
            }
            ArrayPool<float>.Shared.Return(_distance);
        }

        /// <summary>Where the polygon's edges cross the row, by the same arithmetic as a point test.</summary>
        static void RowCrossings(IReadOnlyList<Vector2> points, float py, List<float> crossings)
        {
            crossings.Clear();
            for (int i = 0, j = points.Count - 1; i < points.Count; j = i++)
            {
                var a = points[i];
                var b = points[j];
                if ((a.Y > py) != (b.Y > py)) crossings.Add((b.X - a.X) * (py - a.Y) / (b.Y - a.Y) + a.X);
            }
        }

        static bool IsInside(List<float> crossings, float px)
        {
            bool inside = false;
            foreach (float c in crossings)
                if (px < c) inside = !inside;
            return inside;
        }
    }
}
