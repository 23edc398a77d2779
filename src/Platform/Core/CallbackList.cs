namespace ThrottleTown.Platform.Core;

/// <summary>
/// Behaviours that take one callback, in enabling order. Removal during iteration leaves a hole that is
/// compacted after the pass, so a pass never skips or repeats an entry.
/// </summary>
internal sealed class CallbackList
{
    Behaviour?[] items = new Behaviour?[64];
    int count;
    int holes;
    int iterating;

    public int Count => count - holes;

    public void Add(Behaviour b)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = b;
    }

    public void Remove(Behaviour b)
    {
        for (int i = count - 1; i >= 0; i--)
        {
            if (items[i] != b) continue;
            items[i] = null;
            holes++;
            if (iterating == 0) Compact();
            return;
        }
    }

    /// <summary>Calls each entry present when the pass starts (entries added during the pass wait for the next).</summary>
    public void Run(Engine engine, Action<Behaviour> call)
    {
        int n = count;
        iterating++;
        int i = 0;
        while (i < n)
        {
            try
            {
                for (; i < n; i++)
                {
                    Behaviour? b = items[i];
                    if (b != null) call(b);
                }
            }
            catch (Exception e)
            {
                engine.ReportException(items[i], e);
                i++;
            }
        }
        iterating--;
        if (iterating == 0 && holes > 0) Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
            if (items[r] != null) items[w++] = items[r];
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
