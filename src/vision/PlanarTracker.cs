using System.Numerics;
using OpenCvSharp;
using Sleight.Platform;

namespace Sleight.Vision;

/// <summary>
/// Finds and follows the printed sheet in camera frames. A frame without a lock is searched by its ORB
/// features (nearest two matches with the ratio test, then a RANSAC homography, then checks that the
/// sheet's outline is plausible); once locked, the matched points are followed by pyramidal optical flow
/// from frame to frame, which is several times cheaper, until too few of them survive and the features
/// are searched again. Corners are smoothed with a speed-adaptive filter (steady when still, no lag when
/// moving); found and lost need a few frames in a row, so one bad frame neither shows nor hides the box.
/// Not thread-safe: one tracker per worker.
/// </summary>
public sealed class PlanarTracker : IDisposable
{
    /// <summary>Largest side of the picture the tracker works on; bigger frames are scaled down first.</summary>
    public const int WorkSize = 800;
    public const int FoundAfter = 2, LostAfter = 8;
    private const double Ratio = 0.75, MaxDistance = 80;
    private const int MinInliers = 14, MinTracked = 14, RefreshBelow = 40, MaxTracked = 220;

    private readonly TargetFeatures _target;
    private readonly ORB _orb = ORB.Create(1500, 1.2f, 8, 15, 0, 2, ORBScoreType.Harris, 31, 12);
    // The first, cheap look: a smaller picture and fewer features find a sheet that is plainly in view in a
    // fraction of the time; only a frame where that fails pays for the full search.
    private const double QuickScale = 0.7;
    private readonly ORB _quickOrb = ORB.Create(500, 1.2f, 5, 15, 0, 2, ORBScoreType.Harris, 31, 12);
    private readonly Mat _quick = new();
    private readonly BFMatcher _matcher = new(NormTypes.Hamming);
    private readonly Point2f[] _refCorners;
    private readonly Mat _work = new(), _prev = new(), _descriptors = new(), _refGrey = new(), _warpedRef = new();
    private readonly Point2f[] _refSpots;
    private Point2f[] _trackRef = [], _trackPts = [];
    private readonly Corners _smooth = new();
    private int _good, _bad;
    private bool _locked;
    private double _scale = 1;

    public PlanarTracker(TargetFeatures target, float fieldOfView = 0)
    {
        _target = target;
        _refCorners = [new(0, 0), new(target.Width, 0), new(target.Width, target.Height), new(0, target.Height)];
        // The flat sheet at the database's size, and the corners on it that flow follows best.
        using (var colour = TargetSheet.Render(target.Width))
            Cv2.CvtColor(colour, _refGrey, ColorConversionCodes.BGR2GRAY);
        _refSpots = Cv2.GoodFeaturesToTrack(_refGrey, 400, 0.01, target.Width / 40.0, null!, 5, false, 0.04);
        FieldOfView = fieldOfView > 0 ? fieldOfView : DefaultFieldOfView;
    }

    /// <summary>A phone's main camera, across the long side of the picture.</summary>
    public const float DefaultFieldOfView = 64f;
    /// <summary>Field of view across the picture's long side, in degrees; a calibration replaces it.</summary>
    public float FieldOfView { get; set; }

    /// <summary>The features this tracker matches.</summary>
    public TargetFeatures Target => _target;

    /// <summary>The sheet is currently reported as found (after the hysteresis).</summary>
    public bool Found { get; private set; }
    /// <summary>The last frame was followed by flow rather than searched; for the benchmark.</summary>
    public bool LastWasTracking { get; private set; }

    /// <summary>Forgets the lock and the found state, as for a new camera.</summary>
    public void Reset()
    {
        _locked = false; Found = false; _good = _bad = 0; _smooth.Reset();
    }

    /// <summary>
    /// One frame (8-bit grey) at <paramref name="time"/> seconds. Returns the smoothed pose, lost while
    /// not found; <paramref name="changed"/> is true on the frame the found state flips.
    /// </summary>
    public TargetPose Process(Mat grey, double time, out bool changed)
    {
        Prepare(grey);
        bool ok = _locked && FollowFlow(out var corners) || Search(out corners);
        LastWasTracking = ok && _wasFlow;
        _work.CopyTo(_prev);
        if (ok) { _good++; _bad = 0; } else { _bad++; _good = 0; }
        bool was = Found;
        if (!Found && _good >= FoundAfter) Found = true;
        else if (Found && _bad >= LostAfter) { Found = false; _smooth.Reset(); }
        changed = was != Found;
        if (!Found) return TargetPose.Lost;
        if (ok)
        {
            for (int i = 0; i < 4; i++) corners[i] = new Point2f((float)(corners[i].X / _scale), (float)(corners[i].Y / _scale));
            _smooth.Add(corners, time);
        }
        return PoseOf(_smooth.Value, grey.Width, grey.Height);
    }

    /// <summary>A single search of one frame without flow or smoothing: the sheet's corners in frame pixels, or null.</summary>
    public Point2f[]? DetectOnce(Mat grey)
    {
        Prepare(grey);
        if (!Search(out var corners)) return null;
        for (int i = 0; i < 4; i++) corners[i] = new Point2f((float)(corners[i].X / _scale), (float)(corners[i].Y / _scale));
        return corners;
    }

    private bool _wasFlow;

    private void Prepare(Mat grey)
    {
        int big = Math.Max(grey.Width, grey.Height);
        _scale = big > WorkSize ? (double)WorkSize / big : 1.0;
        if (_scale < 1) Cv2.Resize(grey, _work, new Size(), _scale, _scale, InterpolationFlags.Area);
        else grey.CopyTo(_work);
        // Stretch a dim picture to the full range: the corner detector's threshold is in grey levels.
        Cv2.Normalize(_work, _work, 0, 255, NormTypes.MinMax);
        if (_prev.Empty() || _prev.Size() != _work.Size()) _locked = false;
    }

    private bool Search(out Point2f[] corners)
    {
        _wasFlow = false;
        Cv2.Resize(_work, _quick, new Size(), QuickScale, QuickScale, InterpolationFlags.Area);
        if (SearchIn(_quick, _quickOrb, 1 / QuickScale, out corners)) return true;
        return SearchIn(_work, _orb, 1, out corners);
    }

    /// <summary>One search of <paramref name="image"/>, whose pixels are <paramref name="toWork"/> times smaller than the working picture's.</summary>
    private bool SearchIn(Mat image, ORB orb, double toWork, out Point2f[] corners)
    {
        corners = [];
        orb.DetectAndCompute(image, null, out var keys, _descriptors);
        if (keys.Length < MinInliers || _descriptors.Empty()) return Unlock();
        var knn = _matcher.KnnMatch(_descriptors, _target.Descriptors, 3);
        var src = new List<Point2f>(knn.Length);
        var dst = new List<Point2f>(knn.Length);
        float k = (float)toWork;
        foreach (var m in knn)
        {
            if (m.Length < 3 || m[0].Distance > MaxDistance) continue;
            // The ratio test against the best match elsewhere on the sheet: a runner-up at the same spot,
            // seen in another of the reference views, agrees with the best one rather than competing.
            var rival = SameSpot(_target.Points[m[0].TrainIdx], _target.Points[m[1].TrainIdx]) ? m[2] : m[1];
            if (m[0].Distance >= Ratio * rival.Distance) continue;
            src.Add(_target.Points[m[0].TrainIdx]);
            var pt = keys[m[0].QueryIdx].Pt;
            dst.Add(new Point2f(pt.X * k, pt.Y * k));
        }
        if (src.Count < MinInliers) return Unlock();
        using var mask = new Mat();
        using var h = Cv2.FindHomography(InputArray.Create(src), InputArray.Create(dst), HomographyMethods.Ransac, 4.0 * toWork, mask);
        if (h.Empty()) return Unlock();
        var (inRef, inPts) = Inliers(mask, src, dst);
        if (inRef.Count < MinInliers) return Unlock();
        corners = Cv2.PerspectiveTransform(_refCorners, h);
        if (!Plausible(corners, _work.Width, _work.Height)) return Unlock();
        if (!Refine(h, ref corners))
        {
            // No refinement: follow the inliers themselves.
            int step = Math.Max(1, inRef.Count / MaxTracked);
            _trackRef = inRef.Where((_, i) => i % step == 0).ToArray();
            _trackPts = inPts.Where((_, i) => i % step == 0).ToArray();
        }
        _locked = true;
        return true;
    }

    /// <summary>
    /// Sharpens a found homography: the flat sheet is mapped into the frame by it, and its well-textured
    /// corners are followed by optical flow from that picture to the real one, which lands them to a
    /// fraction of a pixel where the features were only good to a pixel or two (more at coarse scales).
    /// Those corners are then the points that flow follows in the next frames.
    /// </summary>
    private bool Refine(Mat h, ref Point2f[] corners)
    {
        Cv2.WarpPerspective(_refGrey, _warpedRef, h, _work.Size(), InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        Cv2.Normalize(_warpedRef, _warpedRef, 0, 255, NormTypes.MinMax);
        var start = Cv2.PerspectiveTransform(_refSpots, h);
        var src = new List<Point2f>(start.Length);
        var from = new List<Point2f>(start.Length);
        for (int i = 0; i < start.Length; i++)
            if (start[i].X >= 4 && start[i].Y >= 4 && start[i].X < _work.Width - 4 && start[i].Y < _work.Height - 4)
            { src.Add(_refSpots[i]); from.Add(start[i]); }
        if (from.Count < MinInliers) return false;
        var fromArr = from.ToArray();
        var next = Array.Empty<Point2f>();
        Cv2.CalcOpticalFlowPyrLK(_warpedRef, _work, fromArr, ref next, out var status, out var err, new Size(15, 15), 2);
        var r = new List<Point2f>(); var p = new List<Point2f>();
        for (int i = 0; i < status.Length; i++)
            if (status[i] != 0 && SameSpot(fromArr[i], next[i], 8)) { r.Add(src[i]); p.Add(next[i]); }
        if (r.Count < MinInliers) return false;
        using var mask = new Mat();
        using var better = Cv2.FindHomography(InputArray.Create(r), InputArray.Create(p), HomographyMethods.Ransac, 1.5, mask);
        if (better.Empty()) return false;
        var (keptRef, keptPts) = Inliers(mask, r, p);
        if (keptRef.Count < MinInliers) return false;
        using var fit = Cv2.FindHomography(InputArray.Create(keptRef), InputArray.Create(keptPts), 0);
        var refined = Cv2.PerspectiveTransform(_refCorners, fit.Empty() ? better : fit);
        if (!Plausible(refined, _work.Width, _work.Height)) return false;
        corners = refined;
        _trackRef = keptRef.ToArray();
        _trackPts = keptPts.ToArray();
        return true;
    }

    private static bool SameSpot(Point2f a, Point2f b, float within = 6) => Math.Abs(a.X - b.X) + Math.Abs(a.Y - b.Y) < within;

    /// <summary>The pairs a RANSAC fit kept, as its mask marks them.</summary>
    private static (List<Point2f> Ref, List<Point2f> Pts) Inliers(Mat mask, List<Point2f> src, List<Point2f> dst)
    {
        var inRef = new List<Point2f>(); var inPts = new List<Point2f>();
        for (int i = 0; i < src.Count; i++)
            if (mask.At<byte>(i) != 0) { inRef.Add(src[i]); inPts.Add(dst[i]); }
        return (inRef, inPts);
    }

    private bool Unlock() { _locked = false; return false; }

    private bool FollowFlow(out Point2f[] corners)
    {
        corners = [];
        _wasFlow = true;
        var next = Array.Empty<Point2f>();
        Cv2.CalcOpticalFlowPyrLK(_prev, _work, _trackPts, ref next, out var status, out var err, new Size(21, 21), 3);
        int n = 0;
        for (int i = 0; i < status.Length; i++)
            if (status[i] != 0 && err[i] < 30) { _trackRef[n] = _trackRef[i]; _trackPts[n] = next[i]; n++; }
        if (n < MinTracked) return Unlock();
        var src = _trackRef.AsSpan(0, n).ToArray(); var dst = _trackPts.AsSpan(0, n).ToArray();
        using var mask = new Mat();
        using var h = Cv2.FindHomography(InputArray.Create(src), InputArray.Create(dst), HomographyMethods.Ransac, 3.0, mask);
        if (h.Empty()) return Unlock();
        int kept = 0;
        for (int i = 0; i < n; i++)
            if (mask.At<byte>(i) != 0) { src[kept] = src[i]; dst[kept] = dst[i]; kept++; }
        corners = Cv2.PerspectiveTransform(_refCorners, h);
        if (kept < MinTracked || !Plausible(corners, _work.Width, _work.Height)) return Unlock();
        _trackRef = src[..kept]; _trackPts = dst[..kept];
        // Few points left: search again next frame to pick up fresh ones (the pose of this frame stands).
        if (kept < RefreshBelow) _locked = false;
        return true;
    }

    /// <summary>
    /// A sheet seen by a camera is a convex quadrilateral, not folded or mirrored, not tiny, with sides
    /// that keep roughly the paper's proportions even at a steep angle. Anything else is a false match.
    /// </summary>
    internal static bool Plausible(Point2f[] c, int w, int h)
    {
        double area = 0;
        int sign = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = c[i]; var b = c[(i + 1) % 4]; var d = c[(i + 2) % 4];
            double cross = (b.X - a.X) * (d.Y - b.Y) - (b.Y - a.Y) * (d.X - b.X);
            int s = Math.Sign(cross);
            if (s == 0 || sign != 0 && s != sign) return false;
            sign = s;
            area += a.X * b.Y - b.X * a.Y;
        }
        if (sign < 0) return false; // mirrored
        area = Math.Abs(area) / 2;
        if (area < 0.004 * w * h || area > 30.0 * w * h) return false;
        double top = Dist(c[0], c[1]), right = Dist(c[1], c[2]), bottom = Dist(c[2], c[3]), left = Dist(c[3], c[0]);
        if (Math.Max(top, bottom) > 6 * Math.Min(top, bottom) || Math.Max(left, right) > 6 * Math.Min(left, right)) return false;
        double aspect = (top + bottom) / (left + right);
        return aspect > 0.12 && aspect < 6;
    }

    private static double Dist(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    /// <summary>
    /// The sheet's pose from the homography between its corners in metres and in the frame: with K the
    /// lens matrix, K⁻¹H = λ[r1 r2 t]; r3 = r1 × r2, and the rotation is made orthonormal again.
    /// </summary>
    internal TargetPose PoseOf(Point2f[] c, int width, int height)
    {
        float hw = TargetSheet.WidthMetres / 2, hh = TargetSheet.HeightMetres / 2;
        Point2f[] metric = [new(-hw, -hh), new(hw, -hh), new(hw, hh), new(-hw, hh)];
        using var hm = Cv2.GetPerspectiveTransform(metric, c);
        double f = SheetGeometry.Focal(FieldOfView, width, height);
        double cx = width / 2.0, cy = height / 2.0;
        // K⁻¹ applied to the columns of H.
        Vector3 Col(int j)
        {
            double x = hm.At<double>(0, j), y = hm.At<double>(1, j), z = hm.At<double>(2, j);
            return new Vector3((float)((x - cx * z) / f), (float)((y - cy * z) / f), (float)z);
        }
        var h1 = Col(0); var h2 = Col(1); var h3 = Col(2);
        float lambda = 2f / (h1.Length() + h2.Length());
        if (h3.Z < 0) lambda = -lambda; // the sheet lies in front of the lens
        var r1 = Vector3.Normalize(h1 * lambda);
        var r2 = h2 * lambda;
        r2 = Vector3.Normalize(r2 - Vector3.Dot(r2, r1) * r1);
        var r3 = Vector3.Cross(r1, r2);
        // Row vectors, as System.Numerics transforms them: p * M = p.x r1 + p.y r2 + p.z r3.
        var rot = new Matrix4x4(r1.X, r1.Y, r1.Z, 0, r2.X, r2.Y, r2.Z, 0, r3.X, r3.Y, r3.Z, 0, 0, 0, 0, 1);
        var t = h3 * lambda;
        return new TargetPose(true, V(c[0]), V(c[1]), V(c[2]), V(c[3]), rot, t);
    }

    private static Vector2 V(Point2f p) => new(p.X, p.Y);

    public void Dispose()
    {
        _orb.Dispose(); _quickOrb.Dispose(); _quick.Dispose(); _matcher.Dispose(); _work.Dispose(); _prev.Dispose(); _descriptors.Dispose(); _refGrey.Dispose(); _warpedRef.Dispose();
    }

    /// <summary>
    /// The four corners through a one-euro filter: the cut-off rises with the corners' speed, so a still
    /// sheet does not shimmer and a moving one is not trailed.
    /// </summary>
    private sealed class Corners
    {
        private const double MinCutoff = 1.2, Beta = 0.02, DerivativeCutoff = 1.0;
        private readonly double[] _x = new double[8], _dx = new double[8];
        private double _last = double.NaN;
        public Point2f[] Value { get; } = new Point2f[4];

        public void Reset() => _last = double.NaN;

        public void Add(Point2f[] c, double time)
        {
            if (double.IsNaN(_last) || time <= _last)
            {
                for (int i = 0; i < 4; i++) { _x[2 * i] = c[i].X; _x[2 * i + 1] = c[i].Y; }
                Array.Clear(_dx);
            }
            else
            {
                double dt = Math.Min(time - _last, 0.5);
                for (int k = 0; k < 8; k++)
                {
                    double v = k % 2 == 0 ? c[k / 2].X : c[k / 2].Y;
                    double d = (v - _x[k]) / dt;
                    _dx[k] += Alpha(DerivativeCutoff, dt) * (d - _dx[k]);
                    double cutoff = MinCutoff + Beta * Math.Abs(_dx[k]);
                    _x[k] += Alpha(cutoff, dt) * (v - _x[k]);
                }
            }
            _last = time;
            for (int i = 0; i < 4; i++) Value[i] = new Point2f((float)_x[2 * i], (float)_x[2 * i + 1]);
        }

        private static double Alpha(double cutoff, double dt)
        {
            double tau = 1 / (2 * Math.PI * cutoff);
            return 1 / (1 + tau / dt);
        }
    }
}
