using System.Numerics;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;
using ZXing.QrCode.Internal;

namespace Halaman.Desktop.Devices;

/// <summary>
/// Reads a QR code from a grey camera frame. A phone held over a card gives small, blurred,
/// tilted, dim, glared and compressed codes, so one pass of the reader is not enough. Three
/// cheap passes come first: the local-threshold binarizer, the global-histogram one (better on
/// soft, blurred edges) and a light-on-dark code. They also note every finder pattern they
/// come across; a frame with none holds no code, and is given up at once. Otherwise the frame
/// is cut to where a code most likely lies (the finders that fit one code best, or for a code
/// whose finders are all too soft, the one patch of edges on a plain table), and the dearer
/// passes run there: the region scaled up twice (a code of 3-5 pixels per module has finder
/// patterns too thin for the reader's block thresholds), a search for the fourth corner of a
/// tilted code, the contrast evened out (glare), the third finder put back from two (one
/// washed out by glare), and last the region sharpened and scaled up (out of focus), smoothed
/// first when grainy. It stops at the first text; error correction keeps every pass from
/// reading a wrong one. Decoding allocates, so it runs on the camera's worker thread, never
/// on the frame thread.
/// </summary>
public static class QrDecoder
{
    private static readonly Dictionary<DecodeHintType, object> Hints = new()
    {
        [DecodeHintType.TRY_HARDER] = true,
        [DecodeHintType.POSSIBLE_FORMATS] = new List<BarcodeFormat> { BarcodeFormat.QR_CODE },
    };

    /// <summary>The text of the QR code in the frame, or null when none can be read.</summary>
    public static string? Decode(CameraFrame frame) => Decode(frame.Luminance, frame.Width, frame.Height);

    public static string? Decode(byte[] luminance, int width, int height)
    {
        var reader = new QRCodeReader();
        // The cheap passes count the finder patterns they come across, code read or not: a
        // frame where none of them saw a single one holds no code the dearer passes would read
        // (a code too small or too soft for them still shows a finder or two), so the camera
        // decides such a frame in a few milliseconds and is free for the next one.
        int finders = 0;
        var seen = new List<(float X, float Y, float Module)>();
        var hints = new Dictionary<DecodeHintType, object>(Hints)
        {
            [DecodeHintType.NEED_RESULT_POINT_CALLBACK] = new ResultPointCallback(point =>
            {
                finders++;
                if (point is FinderPattern finder && seen.Count < 64)
                    seen.Add((finder.X, finder.Y, finder.EstimatedModuleSize));
            }),
        };
        LuminanceSource source = new PlanarYUVLuminanceSource(luminance, width, height, 0, 0, width, height, false);
        if (Read(reader, new HybridBinarizer(source), hints) is { } text)
            return text;
        if (Read(reader, new GlobalHistogramBinarizer(source), hints) is { } soft)
            return soft;
        if (Read(reader, new HybridBinarizer(source.invert()), hints) is { } inverted)
            return inverted;
        if (finders == 0 || (seen.Count > LoneFinders && !HasFinderPair(seen)))
            return null;
        // The dearer passes look only where a code could be: around the three marks that look
        // most like one code's corners, else the two, else the mark seen most, with room for the
        // code and its quiet zone. Marks of the table's own elsewhere in the frame then cost
        // nothing, and a small code costs a small crop, not the whole frame again. Where every
        // mark is grain-sized, the code (if any) showed none of its finders, and the place to
        // look is the one patch of the frame with edges in it.
        var marks = Cluster(seen);
        if ((BestRegion(marks) ?? BusyRegion(luminance, width, height)) is not var (minX, minY, maxX, maxY, lone))
            return null;
        // Cut on the binarizer's 8-pixel block grid, so the crop's blocks are the frame's own.
        int left = Math.Max(0, (int)minX) & ~7, top = Math.Max(0, (int)minY) & ~7;
        int right = Math.Min(width, ((int)MathF.Ceiling(maxX) + 7) & ~7), bottom = Math.Min(height, ((int)MathF.Ceiling(maxY) + 7) & ~7);
        if (right - left < 16 || bottom - top < 16)
            return null;
        if (right - left < width || bottom - top < height)
        {
            luminance = Cut(luminance, width, left, top, right - left, bottom - top);
            width = right - left;
            height = bottom - top;
            for (int i = 0; i < marks.Count; i++)
                marks[i] = marks[i] with { Centre = new ResultPoint(marks[i].Centre.X - left, marks[i].Centre.Y - top) };
            source = new PlanarYUVLuminanceSource(luminance, width, height, 0, 0, width, height, false);
        }
        if ((long)width * height <= MaxScaledPixels)
        {
            var big = ScaleUp(luminance, width, height);
            var bigSource = new PlanarYUVLuminanceSource(big, width * 2, height * 2, 0, 0, width * 2, height * 2, false);
            if (Read(reader, new HybridBinarizer(bigSource), Hints) is { } small)
                return small;
            if (Read(reader, new GlobalHistogramBinarizer(bigSource), Hints) is { } smallSoft)
                return smallSoft;
        }
        // A lone finder is all the cheap passes saw of a code too thin or too soft for them;
        // doubled, or sharpened and doubled, the others show. The passes between need two or
        // three finders seen.
        if (!lone && ReadSeveral(luminance, width, height, source, marks) is { } several)
            return several;
        // A finder or two may be a pattern of the table's own; the sharpening passes, the
        // dearest, are kept for frames where most of a code's finders showed.
        if ((long)width * height > MaxScaledPixels || finders < SharpenAfterFinders)
            return null;
        // Out of focus: edges sharpened back (an unsharp mask the width of the blur), then at twice the scale.
        var sharp = ScaleUp(Sharpen(luminance, width, height), width, height);
        var sharpSource = new PlanarYUVLuminanceSource(sharp, width * 2, height * 2, 0, 0, width * 2, height * 2, false);
        var sharpPlain = new HybridBinarizer(sharpSource);
        if ((Read(reader, sharpPlain, Hints)
            ?? Read(reader, new GlobalHistogramBinarizer(sharpSource), Hints)
            ?? ReadTilted(sharpPlain)) is { } focused)
            return focused;
        // Out of focus and grainy (dim light): the grain smoothed away first, or sharpening makes it worse.
        var calm = ScaleUp(Sharpen(Smooth(luminance, width, height), width, height), width, height);
        var calmSource = new PlanarYUVLuminanceSource(calm, width * 2, height * 2, 0, 0, width * 2, height * 2, false);
        return Read(reader, new HybridBinarizer(calmSource), Hints) ?? Read(reader, new GlobalHistogramBinarizer(calmSource), Hints);
    }

    /// <summary>The passes that need more than one finder seen: a tilted code's fourth corner searched for, glare evened out, a lost third finder put back.</summary>
    private static string? ReadSeveral(byte[] luminance, int width, int height, LuminanceSource source, List<Mark> marks)
    {
        var reader = new QRCodeReader();
        // A local-threshold binarizer keeps the picture it made, so each one serves every pass on its source.
        var plain = new HybridBinarizer(source);
        if ((ReadTilted(plain) ?? ReadTilted(new GlobalHistogramBinarizer(source))) is { } tilted)
            return tilted;
        // Glare: a lamp's reflection lifts part of the card towards white, and the binarizer
        // takes the faint modules left there for plain paper. Stretched to the local range
        // they come back, at the frame's scale and at twice it for small codes.
        var even = Normalize(luminance, width, height);
        var evenSource = new PlanarYUVLuminanceSource(even, width, height, 0, 0, width, height, false);
        var evenPlain = new HybridBinarizer(evenSource);
        if ((Read(reader, evenPlain, Hints) ?? ReadTilted(evenPlain)) is { } glared)
            return glared;
        if ((ReadTwoFinders(evenPlain, marks, width, height) ?? ReadTwoFinders(plain, marks, width, height)) is { } hidden)
            return hidden;
        return null;
    }

    /// <summary>Marks seen, at most, for a frame with no pair among them still to go to the dearer passes: a dim or blurred code may show one finder to each cheap pass.</summary>
    private const int LoneFinders = 3;

    /// <summary>
    /// Whether two of the finder patterns seen could belong to one code: of about the same
    /// module size, and as far apart as two finders of a code of the cards' sizes (at least a
    /// version 1 side, at most a version 7 diagonal, with room for tilt). Every dearer pass
    /// needs such a pair (the two-finder pass rebuilds the third from it, the others read a
    /// code whose finders the cheap passes saw in part); a page of print or a cluttered table
    /// shows finder-like marks all over, and with many marks but no pair among them the frame
    /// is decided at once. The test looks at no more than the first 64 marks seen, so its work is
    /// bounded whatever the frame holds.
    /// </summary>
    private static bool HasFinderPair(List<(float X, float Y, float Module)> seen)
    {
        for (int i = 0; i < seen.Count; i++)
        {
            var a = seen[i];
            for (int j = i + 1; j < seen.Count; j++)
            {
                var b = seen[j];
                if (Math.Max(a.Module, b.Module) > 1.5f * Math.Min(a.Module, b.Module))
                    continue;
                float module = (a.Module + b.Module) / 2, dx = b.X - a.X, dy = b.Y - a.Y;
                float length = MathF.Sqrt(dx * dx + dy * dy);
                if (length >= 10 * module && length <= 2 * CropModules * module)
                    return true;
            }
        }
        return false;
    }

    /// <summary>The most modules a code of the book cards' sizes spans from one finder's centre to its far quiet zone (version 7).</summary>
    private const int CropModules = 52;

    /// <summary>Modules around a code's corner finders' centres to its outer edge and quiet zone, with a module to spare for tilt.</summary>
    private const int EdgeModules = 9;

    /// <summary>Marks of a smaller module, in pixels, are the grain of the sensor or the table: a code that small is beyond every pass.</summary>
    private const float GrainModule = 2.2f;

    /// <summary>
    /// The box where the code most likely lies, from the marks that are not grain. Three marks
    /// of one module size at the corners of a near right angle with near equal sides are taken
    /// first (the code is the square they span), the two seen most that could share a code
    /// next (the code is within their distance of them), and failing both the mark seen most,
    /// with room around it for a code of the cards' sizes (<see cref="LoneMargin"/> at most),
    /// marked lone. Null when every mark is grain.
    /// </summary>
    private static (float MinX, float MinY, float MaxX, float MaxY, bool Lone)? BestRegion(List<Mark> marks)
    {
        var found = new List<Mark>(marks.Count);
        foreach (var mark in marks)
        {
            if (mark.Module >= GrainModule)
                found.Add(mark);
        }
        if (found.Count == 0)
            return null;
        float minX, minY, maxX, maxY, margin;
        if (BestCorners(found) is var (tl, tr, bl, module))
        {
            float fourthX = tr.X - tl.X + bl.X, fourthY = tr.Y - tl.Y + bl.Y;
            minX = Math.Min(Math.Min(tl.X, tr.X), Math.Min(bl.X, fourthX));
            maxX = Math.Max(Math.Max(tl.X, tr.X), Math.Max(bl.X, fourthX));
            minY = Math.Min(Math.Min(tl.Y, tr.Y), Math.Min(bl.Y, fourthY));
            maxY = Math.Max(Math.Max(tl.Y, tr.Y), Math.Max(bl.Y, fourthY));
            // The fourth corner of a tilted code is off the parallelogram's: a fifth of a side more.
            margin = EdgeModules * module + 0.2f * Math.Max(ResultPoint.distance(tl, tr), ResultPoint.distance(tl, bl));
        }
        else if (BestPair(found) is var (a, b, pairModule))
        {
            minX = Math.Min(a.X, b.X);
            maxX = Math.Max(a.X, b.X);
            minY = Math.Min(a.Y, b.Y);
            maxY = Math.Max(a.Y, b.Y);
            margin = ResultPoint.distance(a, b) + EdgeModules * pairModule;
        }
        else
        {
            var (centre, lone, _) = found[0];
            margin = Math.Min(CropModules * lone, LoneMargin);
            return (centre.X - margin, centre.Y - margin, centre.X + margin, centre.Y + margin, true);
        }
        return (minX - margin, minY - margin, maxX + margin, maxY + margin, false);
    }

    /// <summary>
    /// Pixels around a lone mark, at most, the doubled passes look at: a code larger than this
    /// shows finders wide enough for the cheap passes to see more than one of.
    /// </summary>
    private const float LoneMargin = 160;

    /// <summary>Grey levels between the means of two neighbouring 8x8 blocks that make an edge; grain averages out far below it.</summary>
    private const int EdgeStep = 16;

    /// <summary>The largest share of the frame (one in this many) a patch of edges may cover and still be searched: a busy table has edges everywhere.</summary>
    private const int BusyShare = 4;

    /// <summary>
    /// The box around every 8x8 block whose mean differs from a neighbour's by an edge, with a
    /// block to spare: a card on a plain table, its finders too soft to be found, still shows
    /// its outline and its modules there. Null when there is no edge (a bare table) or when
    /// edges cover more than a quarter of the frame (a busy one, where a code shows its finders
    /// or is not read at all).
    /// </summary>
    private static (float MinX, float MinY, float MaxX, float MaxY, bool Lone)? BusyRegion(byte[] y, int width, int height)
    {
        const int block = 8;
        int bw = width / block, bh = height / block;
        if (bw < 2 || bh < 2)
            return null;
        var means = new int[bw * bh];
        for (int r = 0; r < bh * block; r++)
        {
            var row = y.AsSpan(r * width, bw * block);
            int line = r / block * bw;
            for (int c = 0; c < row.Length; c++)
                means[line + c / block] += row[c];
        }
        for (int i = 0; i < means.Length; i++)
            means[i] /= block * block;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int by = 0; by < bh; by++)
        {
            for (int bx = 0; bx < bw; bx++)
            {
                int m = means[by * bw + bx];
                bool edge = (bx + 1 < bw && Math.Abs(m - means[by * bw + bx + 1]) >= EdgeStep)
                    || (by + 1 < bh && Math.Abs(m - means[(by + 1) * bw + bx]) >= EdgeStep);
                if (!edge)
                    continue;
                minX = Math.Min(minX, bx);
                minY = Math.Min(minY, by);
                maxX = Math.Max(maxX, bx + 1);
                maxY = Math.Max(maxY, by + 1);
            }
        }
        if (maxX < 0)
            return null;
        float left = (minX - 1) * block, top = (minY - 1) * block, right = (maxX + 2) * block, bottom = (maxY + 2) * block;
        return (right - left) * (bottom - top) * BusyShare > (long)width * height ? null : (left, top, right, bottom, false);
    }

    /// <summary>Marks looked at for a code's three corners, the most seen first.</summary>
    private const int CornerMarks = 12;

    /// <summary>
    /// The three marks most seen that could be one code's finders: module sizes within 1.5x,
    /// the corner opposite the longest side at 60 to 120 degrees, its two sides within 1.6x of
    /// each other and 10 to 104 modules long (a version 1 code turned 45 degrees to a version
    /// 7 one tilted away). Ordered top left, top right, bottom left, as the reader names them.
    /// </summary>
    private static (ResultPoint TopLeft, ResultPoint TopRight, ResultPoint BottomLeft, float Module)? BestCorners(List<Mark> marks)
    {
        int n = Math.Min(marks.Count, CornerMarks), best = -1;
        (ResultPoint, ResultPoint, ResultPoint, float)? corners = null;
        for (int i = 0; i < n; i++)
        {
            for (int j = i + 1; j < n; j++)
            {
                for (int k = j + 1; k < n; k++)
                {
                    float small = Math.Min(marks[i].Module, Math.Min(marks[j].Module, marks[k].Module));
                    float large = Math.Max(marks[i].Module, Math.Max(marks[j].Module, marks[k].Module));
                    int count = marks[i].Count + marks[j].Count + marks[k].Count;
                    if (large > 1.5f * small || count <= best)
                        continue;
                    var ordered = new[] { marks[i].Centre, marks[j].Centre, marks[k].Centre };
                    ResultPoint.orderBestPatterns(ordered);
                    ResultPoint bl = ordered[0], tl = ordered[1], tr = ordered[2];
                    float module = (marks[i].Module + marks[j].Module + marks[k].Module) / 3;
                    float top = ResultPoint.distance(tl, tr), side = ResultPoint.distance(tl, bl);
                    if (Math.Max(top, side) > 1.6f * Math.Min(top, side) || Math.Min(top, side) < 10 * module || Math.Max(top, side) > 2 * CropModules * module)
                        continue;
                    float cos = ((tr.X - tl.X) * (bl.X - tl.X) + (tr.Y - tl.Y) * (bl.Y - tl.Y)) / (top * side);
                    if (MathF.Abs(cos) > 0.5f)
                        continue;
                    best = count;
                    corners = (tl, tr, bl, module);
                }
            }
        }
        return corners;
    }

    /// <summary>The two marks most seen that pass <see cref="HasFinderPair"/>'s test of belonging to one code.</summary>
    private static (ResultPoint A, ResultPoint B, float Module)? BestPair(List<Mark> marks)
    {
        int best = -1;
        (ResultPoint, ResultPoint, float)? pair = null;
        for (int i = 0; i < marks.Count; i++)
        {
            for (int j = i + 1; j < marks.Count; j++)
            {
                var (a, ma, ca) = marks[i];
                var (b, mb, cb) = marks[j];
                if (ca + cb <= best || Math.Max(ma, mb) > 1.5f * Math.Min(ma, mb))
                    continue;
                float module = (ma + mb) / 2, length = ResultPoint.distance(a, b);
                if (length < 10 * module || length > 2 * CropModules * module)
                    continue;
                best = ca + cb;
                pair = (a, b, module);
            }
        }
        return pair;
    }

    private static byte[] Cut(byte[] y, int width, int left, int top, int w, int h)
    {
        var cut = new byte[w * h];
        for (int r = 0; r < h; r++)
            Array.Copy(y, (top + r) * width + left, cut, r * w, w);
        return cut;
    }

    /// <summary>Finder patterns the cheap passes must have seen before the sharpening passes are tried.</summary>
    private const int SharpenAfterFinders = 3;

    /// <summary>
    /// The frame with its contrast evened out: each pixel stretched between the darkest and
    /// lightest of the 24x24 pixels around it (found per 8x8 block and its neighbours), so a
    /// washed-out corner of a card spans the same range as the rest. Where the range is no
    /// more than grain, the pixel is left as it was.
    /// </summary>
    private static byte[] Normalize(byte[] y, int width, int height)
    {
        const int block = 8, minRange = 14;
        int bw = (width + block - 1) / block, bh = (height + block - 1) / block;
        var lo = new byte[bw * bh];
        var hi = new byte[bw * bh];
        for (int by = 0; by < bh; by++)
        {
            int rows = Math.Min(block, height - by * block);
            for (int bx = 0; bx < bw; bx++)
            {
                int left = bx * block, columns = Math.Min(block, width - left);
                int min = 255, max = 0;
                for (int r = 0; r < rows; r++)
                {
                    foreach (byte v in y.AsSpan((by * block + r) * width + left, columns))
                    {
                        min = v < min ? v : min;
                        max = v > max ? v : max;
                    }
                }
                lo[by * bw + bx] = (byte)min;
                hi[by * bw + bx] = (byte)max;
            }
        }
        var even = new byte[width * height];
        for (int by = 0; by < bh; by++)
        {
            int rows = Math.Min(block, height - by * block);
            for (int bx = 0; bx < bw; bx++)
            {
                int min = 255, max = 0;
                for (int ny = Math.Max(0, by - 1); ny <= Math.Min(bh - 1, by + 1); ny++)
                {
                    for (int nx = Math.Max(0, bx - 1); nx <= Math.Min(bw - 1, bx + 1); nx++)
                    {
                        min = Math.Min(min, lo[ny * bw + nx]);
                        max = Math.Max(max, hi[ny * bw + nx]);
                    }
                }
                int range = max - min, left = bx * block, columns = Math.Min(block, width - left);
                for (int r = 0; r < rows; r++)
                {
                    int start = (by * block + r) * width + left;
                    var source = y.AsSpan(start, columns);
                    var output = even.AsSpan(start, columns);
                    if (range <= minRange)
                    {
                        source.CopyTo(output);
                        continue;
                    }
                    for (int c = 0; c < source.Length; c++)
                        output[c] = (byte)((source[c] - min) * 255 / range);
                }
            }
        }
        return even;
    }

    /// <summary>The frame through a small 3x3 binomial filter, which takes off sensor grain and little else.</summary>
    private static byte[] Smooth(byte[] y, int width, int height)
    {
        var smooth = new byte[width * height];
        for (int r = 0; r < height; r++)
        {
            var up = y.AsSpan(Math.Max(r - 1, 0) * width, width);
            var mid = y.AsSpan(r * width, width);
            var down = y.AsSpan(Math.Min(r + 1, height - 1) * width, width);
            var row = smooth.AsSpan(r * width, width);
            for (int c = 0; c < width; c++)
            {
                int left = c == 0 ? 0 : c - 1, right = c == width - 1 ? c : c + 1;
                int sum = up[left] + 2 * up[c] + up[right]
                    + 2 * mid[left] + 4 * mid[c] + 2 * mid[right]
                    + down[left] + 2 * down[c] + down[right];
                row[c] = (byte)((sum + 8) >> 4);
            }
        }
        return smooth;
    }

    /// <summary>The frame with its edges steepened: itself plus 1.5 times its difference from a blurred copy.</summary>
    private static byte[] Sharpen(byte[] y, int width, int height)
    {
        const float sigma = 1.6f, amount = 1.5f;
        const int radius = 5;
        Span<float> kernel = stackalloc float[2 * radius + 1];
        GaussianKernel.Fill(kernel, sigma);
        // Each blurred pixel adds its taps in kernel order, a tap beyond the frame's edge taking
        // the edge pixel, so a row is padded with its edge pixels and blurred a tap at a time
        // along its whole length.
        var padded = new float[width + 2 * radius];
        var across = new float[width * height];
        for (int r = 0; r < height; r++)
        {
            var row = y.AsSpan(r * width, width);
            for (int j = 0; j < padded.Length; j++)
                padded[j] = row[Math.Clamp(j - radius, 0, width - 1)];
            var output = across.AsSpan(r * width, width);
            for (int k = 0; k < kernel.Length; k++)
                AddScaled(output, padded.AsSpan(k, width), kernel[k]);
        }
        var blurred = new float[width];
        var sharp = new byte[width * height];
        for (int r = 0; r < height; r++)
        {
            blurred.AsSpan().Clear();
            for (int k = -radius; k <= radius; k++)
                AddScaled(blurred, across.AsSpan(Math.Clamp(r + k, 0, height - 1) * width, width), kernel[k + radius]);
            var row = y.AsSpan(r * width, width);
            var output = sharp.AsSpan(r * width, width);
            for (int c = 0; c < width; c++)
            {
                float value = row[c] + amount * (row[c] - blurred[c]);
                output[c] = (byte)Math.Clamp((int)(value + 0.5f), 0, 255);
            }
        }
        return sharp;
    }

    /// <summary>Adds <paramref name="weight"/> times <paramref name="source"/> to <paramref name="sum"/>, element by element.</summary>
    private static void AddScaled(Span<float> sum, ReadOnlySpan<float> source, float weight)
    {
        int c = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var w = new Vector<float>(weight);
            for (; c <= sum.Length - Vector<float>.Count; c += Vector<float>.Count)
            {
                var product = w * new Vector<float>(source.Slice(c));
                (new Vector<float>(sum.Slice(c)) + product).CopyTo(sum.Slice(c));
            }
        }
        for (; c < sum.Length; c++)
            sum[c] += weight * source[c];
    }

    /// <summary>
    /// A code tilted away from the lens, with no alignment pattern found (all version 1 codes
    /// have none): the reader puts the fourth corner where a parallelogram would have it,
    /// which is off by a module or more on a tilted card, and the sampled grid is garbage.
    /// This finds the three finder patterns, then tries fourth corners around that guess,
    /// nearest first, until one samples a grid that decodes. Error correction keeps a wrong
    /// corner from giving a wrong text: a bad grid fails its check instead.
    /// </summary>
    private static string? ReadTilted(Binarizer binarizer)
    {
        try
        {
            var bits = binarizer.BlackMatrix;
            if (bits == null)
                return null;
            // The detector finds the finder patterns and the code's size even when its own grid fails.
            var found = new Detector(bits).detect(Hints);
            if (found == null || found.Points.Length < 3)
                return null;
            ResultPoint bl = found.Points[0], tl = found.Points[1], tr = found.Points[2];
            int dimension = found.Bits.Width;
            float module = ResultPoint.distance(tl, tr) / (dimension - 7);
            float edge = dimension - 3.5f;
            float guessX = tr.X - tl.X + bl.X, guessY = tr.Y - tl.Y + bl.Y;
            var decoder = new ZXing.QrCode.Internal.Decoder();
            foreach (var (dx, dy) in Offsets)
            {
                float x = guessX + dx * module, y = guessY + dy * module;
                var transform = PerspectiveTransform.quadrilateralToQuadrilateral(
                    3.5f, 3.5f, edge, 3.5f, edge, edge, 3.5f, edge,
                    tl.X, tl.Y, tr.X, tr.Y, x, y, bl.X, bl.Y);
                var grid = GridSampler.Instance.sampleGrid(bits, dimension, dimension, transform);
                if (grid != null && decoder.decode(grid, Hints)?.Text is { } text)
                    return text;
            }
        }
        catch (ReaderException)
        {
        }
        catch (IndexOutOfRangeException)
        {
            // A corner that puts part of the grid outside the frame.
        }
        return null;
    }

    /// <summary>
    /// A code with one finder pattern lost (under glare, off a fold, behind a thumb): from two
    /// finders of the same module size the third can only be in a few places, a side's length
    /// away at right angles if the two share a side, or across the diagonal if they do not.
    /// Each place is tried with the fourth corner where a parallelogram has it; the code's own
    /// error correction turns a wrong guess into a failed check, never into a wrong text.
    /// </summary>
    private static string? ReadTwoFinders(Binarizer binarizer, List<Mark> marks, int width, int height)
    {
        // The four marks seen most within the region.
        var centres = new List<(ResultPoint Centre, float Module)>(4);
        foreach (var (centre, module, _) in marks)
        {
            if (centres.Count < 4 && centre.X >= 0 && centre.Y >= 0 && centre.X < width && centre.Y < height)
                centres.Add((centre, module));
        }
        if (centres.Count < 2)
            return null;
        BitMatrix? bits;
        try
        {
            bits = binarizer.BlackMatrix;
        }
        catch (ReaderException)
        {
            return null;
        }
        if (bits == null)
            return null;
        var decoder = new ZXing.QrCode.Internal.Decoder();
        int tries = 0;
        for (int i = 0; i < centres.Count; i++)
        {
            for (int j = i + 1; j < centres.Count; j++)
            {
                var (a, ma) = centres[i];
                var (b, mb) = centres[j];
                if (Math.Max(ma, mb) > 1.4f * Math.Min(ma, mb))
                    continue;
                float module = (ma + mb) / 2, dx = b.X - a.X, dy = b.Y - a.Y;
                float length = MathF.Sqrt(dx * dx + dy * dy);
                if (length < 13 * module)
                    continue;
                // Sharing a side: the third at right angles from either end, on either side.
                // Across the diagonal: the third at the midpoint, half the diagonal off it.
                ReadOnlySpan<(float X, float Y)> thirds =
                [
                    (a.X - dy, a.Y + dx), (a.X + dy, a.Y - dx), (b.X - dy, b.Y + dx), (b.X + dy, b.Y - dx),
                    ((a.X + b.X - dy) / 2, (a.Y + b.Y + dx) / 2), ((a.X + b.X + dy) / 2, (a.Y + b.Y - dx) / 2),
                ];
                foreach (var (x, y) in thirds)
                {
                    if (++tries > 48)
                        return null;
                    var ordered = new ResultPoint[] { a, b, new(x, y) };
                    ResultPoint.orderBestPatterns(ordered);
                    ResultPoint bl = ordered[0], tl = ordered[1], tr = ordered[2];
                    float side = (ResultPoint.distance(tl, tr) + ResultPoint.distance(tl, bl)) / 2;
                    int dimension = (int)MathF.Round(side / module) + 7;
                    dimension += (dimension & 3) switch { 0 => 1, 2 => -1, 3 => -2, _ => 0 };
                    if (dimension < 21 || dimension > 177)
                        continue;
                    float edge = dimension - 3.5f;
                    try
                    {
                        var transform = PerspectiveTransform.quadrilateralToQuadrilateral(
                            3.5f, 3.5f, edge, 3.5f, edge, edge, 3.5f, edge,
                            tl.X, tl.Y, tr.X, tr.Y, tr.X - tl.X + bl.X, tr.Y - tl.Y + bl.Y, bl.X, bl.Y);
                        var grid = GridSampler.Instance.sampleGrid(bits, dimension, dimension, transform);
                        if (grid != null && decoder.decode(grid, Hints)?.Text is { } text)
                            return text;
                    }
                    catch (ReaderException)
                    {
                    }
                    catch (IndexOutOfRangeException)
                    {
                    }
                }
            }
        }
        return null;
    }

    /// <summary>The finder patterns seen, those within three modules of each other taken as one (each pass sees a code's finders again); the most seen first.</summary>
    private static List<Mark> Cluster(List<(float X, float Y, float Module)> seen)
    {
        var groups = new List<(float X, float Y, float Module, int Count)>();
        foreach (var f in seen)
        {
            int k = groups.FindIndex(g => MathF.Abs(g.X - f.X) < 3 * g.Module && MathF.Abs(g.Y - f.Y) < 3 * g.Module);
            if (k < 0)
            {
                groups.Add((f.X, f.Y, f.Module, 1));
                continue;
            }
            var g = groups[k];
            groups[k] = ((g.X * g.Count + f.X) / (g.Count + 1), (g.Y * g.Count + f.Y) / (g.Count + 1), (g.Module * g.Count + f.Module) / (g.Count + 1), g.Count + 1);
        }
        // The most seen first, and of those seen as often the larger (grain makes small marks).
        var marks = new List<Mark>(groups.Count);
        foreach (var g in groups.OrderByDescending(g => g.Count).ThenByDescending(g => g.Module))
            marks.Add(new Mark(new ResultPoint(g.X, g.Y), g.Module, g.Count));
        return marks;
    }

    /// <summary>Fourth-corner offsets in modules, within two modules of the guess, nearest first.</summary>
    private static readonly (float X, float Y)[] Offsets = MakeOffsets();

    private static (float, float)[] MakeOffsets()
    {
        var list = new List<(float X, float Y)>();
        for (int i = -4; i <= 4; i++)
        {
            for (int j = -4; j <= 4; j++)
                list.Add((i * 0.5f, j * 0.5f));
        }
        list.Sort((a, b) => (a.X * a.X + a.Y * a.Y).CompareTo(b.X * b.X + b.Y * b.Y));
        return list.ToArray();
    }

    /// <summary>Frames larger than this (a 1080p webcam) are not scaled up: their codes are big enough already.</summary>
    private const long MaxScaledPixels = 1280 * 960;

    private static string? Read(QRCodeReader reader, Binarizer binarizer, IDictionary<DecodeHintType, object> hints)
    {
        try
        {
            return reader.decode(new BinaryBitmap(binarizer), hints)?.Text;
        }
        catch (ReaderException)
        {
            return null;
        }
    }

    /// <summary>The frame at twice its width and height, bilinear, so thin module edges stay where they were.</summary>
    private static byte[] ScaleUp(byte[] y, int width, int height)
    {
        int w2 = width * 2, h2 = height * 2;
        // Output pixel centre (i + 0.5) / 2 - 0.5 in source pixels, clamped to the frame: every
        // weight is a quarter or three quarters, so the blend is exact in sixteenths and done
        // in whole numbers, a row's two source rows first, then across.
        var column = new int[width];
        var big = new byte[w2 * h2];
        for (int r = 0; r < h2; r++)
        {
            int y0 = r == 0 ? 0 : Math.Min((r - 1) / 2, height - 1), y1 = Math.Min(y0 + 1, height - 1);
            int fy = r == 0 || (r - 1) / 2 >= height - 1 ? 0 : (r & 1) == 0 ? 3 : 1;
            var upper = y.AsSpan(y0 * width, width);
            var lower = y.AsSpan(y1 * width, width);
            for (int x = 0; x < width; x++)
                column[x] = 4 * upper[x] + (lower[x] - upper[x]) * fy;
            var output = big.AsSpan(r * w2, w2);
            output[0] = (byte)((4 * column[0] + 8) >> 4);
            for (int x = 0; x + 1 < width; x++)
            {
                output[2 * x + 1] = (byte)((3 * column[x] + column[x + 1] + 8) >> 4);
                output[2 * x + 2] = (byte)((column[x] + 3 * column[x + 1] + 8) >> 4);
            }
            output[w2 - 1] = (byte)((4 * column[width - 1] + 8) >> 4);
        }
        return big;
    }

    /// <summary>The decoder as the camera used it before: one pass of the local-threshold binarizer.</summary>
    public static string? DecodeOnePass(CameraFrame frame)
    {
        var reader = new BarcodeReaderGeneric
        {
            AutoRotate = false,
            Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE], TryHarder = false },
        };
        var source = new PlanarYUVLuminanceSource(frame.Luminance, frame.Width, frame.Height, 0, 0, frame.Width, frame.Height, false);
        return reader.Decode(source)?.Text;
    }

    /// <summary>A finder-like mark: its centre, its module size, and how many sightings were grouped into it.</summary>
    private readonly record struct Mark(ResultPoint Centre, float Module, int Count);
}
