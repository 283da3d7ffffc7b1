namespace Mirel.Backend;

/// Finds places for the glyphs on the shared text sheet: a skyline of the highest filled row
/// over each run of columns, each glyph put where it leaves the skyline lowest. Glyphs of many
/// sizes come a few at a time, so the places are chosen as they come; a sheet made larger
/// keeps every place and its new room is used as well.
public sealed class SheetPacker
{
    // Runs of columns from x, w wide, filled up to row y; in order, covering the whole width.
    readonly List<(int x, int y, int w)> skyline = new();

    public int width { get; private set; }
    public int height { get; private set; }
    /// The lowest row that no glyph reaches.
    public int bottom { get; private set; }

    public SheetPacker(int width, int height) => Reset(width, height);

    /// An empty sheet of this size.
    public void Reset(int width, int height)
    {
        this.width = width; this.height = height;
        bottom = 0;
        skyline.Clear();
        skyline.Add((0, 0, width));
    }

    /// The sheet is taller or wider from now on; what was placed stays where it is.
    public void Grow(int width, int height)
    {
        if (width < this.width || height < this.height) throw new ArgumentException("a sheet only grows");
        if (width > this.width) skyline.Add((this.width, 0, width - this.width));
        this.width = width; this.height = height;
    }

    /// A place for a w x h box: false when the sheet has no room left for it.
    public bool Place(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0 || w > width || h > height) return false;
        int best = -1, bestTop = int.MaxValue, bestY = 0, bestWaste = int.MaxValue;
        for (int i = 0; i < skyline.Count; i++)
        {
            int left = skyline[i].x;
            if (left + w > width) break;
            // The box rests on the highest run under it.
            int top = 0, covered = 0;
            for (int j = i; covered < w; j++)
            {
                top = Math.Max(top, skyline[j].y);
                covered = skyline[j].x + skyline[j].w - left;
            }
            if (top + h > height) continue;
            // Lowest first, then the one leaving the least room under it unused.
            int waste = 0;
            covered = 0;
            for (int j = i; covered < w; j++)
            {
                int run = Math.Min(skyline[j].x + skyline[j].w, left + w) - Math.Max(skyline[j].x, left);
                waste += run * (top - skyline[j].y);
                covered = skyline[j].x + skyline[j].w - left;
            }
            if (top + h < bestTop || (top + h == bestTop && waste < bestWaste))
            {
                best = i; bestTop = top + h; bestY = top; bestWaste = waste;
            }
        }
        if (best < 0) return false;
        x = skyline[best].x; y = bestY;
        Raise(best, x, w, bestTop);
        bottom = Math.Max(bottom, bestTop);
        return true;
    }

    /// The columns from x, w wide, are filled up to row top: the runs they cover are cut away
    /// and one run takes their place, joined with a neighbour at the same height.
    void Raise(int first, int x, int w, int top)
    {
        int end = x + w;
        int i = first;
        while (i < skyline.Count && skyline[i].x < end)
        {
            var s = skyline[i];
            if (s.x + s.w <= end) { skyline.RemoveAt(i); continue; }
            // The run reaches past the box: only its right part stays.
            skyline[i] = (end, s.y, s.x + s.w - end);
            break;
        }
        skyline.Insert(first, (x, top, w));
        if (first + 1 < skyline.Count && skyline[first + 1].y == top)
        {
            skyline[first] = (x, top, w + skyline[first + 1].w);
            skyline.RemoveAt(first + 1);
        }
        if (first > 0 && skyline[first - 1].y == top)
        {
            skyline[first - 1] = (skyline[first - 1].x, top, skyline[first - 1].w + skyline[first].w);
            skyline.RemoveAt(first);
        }
    }
}
