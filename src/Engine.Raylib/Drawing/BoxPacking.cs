namespace Mirel.Backend;

/// Lays a few boxes side by side on the smallest sheet it finds: the places of the widgets'
/// kept picture. Each box keeps its shape (a picture is copied, never turned); a sheet of the
/// window's width packed widest first leaves the room beside short boxes empty, so a few
/// narrower sheets and other orders are tried as well and the smallest in pixels is kept.
public sealed class BoxPacking
{
    /// Narrower sheets tried, in eighths of the widest allowed.
    const int Eighths = 8;

    readonly SheetPacker packer = new(1, 1);
    readonly List<int> order = new();
    readonly List<(int x, int y)> trial = new();
    IReadOnlyList<(int w, int h)> boxes = Array.Empty<(int w, int h)>();
    readonly Comparison<int>[] orders;

    public BoxPacking()
    {
        orders = new Comparison<int>[]
        {
            // The widest first: a wide strip (the score bar) laid down first leaves the room
            // beside the tall panels under it free for the small ones.
            (p, q) => boxes[q].w != boxes[p].w ? boxes[q].w.CompareTo(boxes[p].w) : boxes[q].h.CompareTo(boxes[p].h),
            (p, q) => boxes[q].h != boxes[p].h ? boxes[q].h.CompareTo(boxes[p].h) : boxes[q].w.CompareTo(boxes[p].w),
            (p, q) => ((long)boxes[q].w * boxes[q].h).CompareTo((long)boxes[p].w * boxes[p].h),
        };
    }

    /// Places every box (each at most `widest` wide) and gives the sheet that holds them: its
    /// width and its rows rounded up to `rowStep`; `places` gets each box's corner, rows from the
    /// top. An empty list takes a sheet of one row.
    public (int width, int rows) Pack(IReadOnlyList<(int w, int h)> boxes, int widest, int rowStep, List<(int x, int y)> places)
    {
        this.boxes = boxes;
        places.Clear();
        int need = 1, tall = 0;
        for (int i = 0; i < boxes.Count; i++)
        {
            if (boxes[i].w > widest) throw new ArgumentException($"a box {boxes[i].w} wide on a sheet at most {widest} wide");
            need = Math.Max(need, boxes[i].w);
            tall += boxes[i].h;
            places.Add((0, 0));
        }
        if (boxes.Count == 0) return (Math.Max(1, widest), Math.Max(1, rowStep));
        (int width, int rows) best = (0, 0);
        long bestArea = long.MaxValue;
        for (int k = Eighths; k >= 1; k--)
        {
            int width = k == Eighths ? widest : widest * k / Eighths;
            if (width < need) break;
            foreach (var byWhat in orders)
            {
                int rows = Trial(width, tall, byWhat);
                rows = (rows + rowStep - 1) / rowStep * rowStep;
                long area = (long)width * rows;
                if (area >= bestArea) continue;
                bestArea = area;
                best = (width, rows);
                for (int i = 0; i < places.Count; i++) places[i] = trial[i];
            }
        }
        return best;
    }

    /// The rows that the boxes take on a sheet this wide, placed in the given order (their
    /// places in `trial`).
    int Trial(int width, int tall, Comparison<int> byWhat)
    {
        order.Clear();
        trial.Clear();
        for (int i = 0; i < boxes.Count; i++) { order.Add(i); trial.Add((0, 0)); }
        order.Sort(byWhat);
        // As tall as all of them together: each finds room.
        packer.Reset(width, Math.Max(1, tall));
        foreach (int i in order)
        {
            packer.Place(boxes[i].w, boxes[i].h, out int x, out int y);
            trial[i] = (x, y);
        }
        return packer.bottom;
    }
}
