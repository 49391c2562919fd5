namespace Brickvale.Platform.Art;

/// <summary>
/// Packs rectangles onto square pages in shelves, tallest first, with a gap between neighbours so that
/// filtering never reads one sprite's pixels into another. A page's width grows by powers of two up to its limit,
/// its height is what its shelves use; what does not fit starts a new page.
/// </summary>
public static class AtlasPacker
{
    public readonly record struct Placement(int Page, int X, int Y, int Width, int Height);

    public sealed record Result(List<Placement> Placements, List<(int Width, int Height)> Pages);

    public static Result Pack(IReadOnlyList<(int Width, int Height)> sizes, int maxPageSize = 2048, int padding = 2)
    {
        for (int i = 0; i < sizes.Count; i++)
            if (sizes[i].Width + 2 * padding > maxPageSize || sizes[i].Height + 2 * padding > maxPageSize || sizes[i].Width <= 0 || sizes[i].Height <= 0)
                throw new ArgumentException($"item {i} ({sizes[i].Width}x{sizes[i].Height}) cannot go on a {maxPageSize} page");
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].Height).ThenByDescending(i => sizes[i].Width).ToList();
        var placements = new Placement[sizes.Count];
        var pages = new List<(int, int)>();
        var remaining = order;
        while (remaining.Count > 0)
        {
            // The smallest page that takes everything left, else the largest page holding as much as it can.
            int side = 64;
            List<int> left;
            while (true)
            {
                left = Shelve(remaining, sizes, side, padding, pages.Count, placements, out int usedHeight);
                if (left.Count == 0 || side >= maxPageSize)
                {
                    // Only the rows in use: a window's driver keeps every row of a page, empty or not.
                    pages.Add((side, Math.Min(side, (usedHeight + 3) / 4 * 4)));
                    break;
                }
                side *= 2;
            }
            if (left.Count == remaining.Count) throw new InvalidOperationException("atlas packing made no progress");
            remaining = left;
        }
        return new Result(placements.ToList(), pages);
    }

    static List<int> Shelve(List<int> items, IReadOnlyList<(int Width, int Height)> sizes, int side, int padding, int page, Placement[] placements, out int usedHeight)
    {
        var left = new List<int>();
        int x = padding, y = padding, shelf = 0;
        foreach (var i in items)
        {
            var (w, h) = sizes[i];
            if (x + w + padding > side) { y += shelf + padding; x = padding; shelf = 0; }
            if (y + h + padding > side || x + w + padding > side) { left.Add(i); continue; }
            placements[i] = new Placement(page, x, y, w, h);
            x += w + padding;
            shelf = Math.Max(shelf, h);
        }
        usedHeight = y + shelf + padding;
        return left;
    }
}
