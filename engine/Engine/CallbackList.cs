namespace Engine;

/// <summary>
/// Components that receive one per-frame callback, in the order they were enabled. Removal during a pass leaves
/// a hole that is compacted afterwards; additions during a pass wait for the next pass. No allocation in steady state.
/// </summary>
internal sealed class CallbackList
{
    private readonly Func<Component, int> getSlot;
    private readonly Action<Component, int> setSlot;
    private readonly List<Component> pending = new();
    private Component?[] items = new Component?[64];
    private int count;
    private bool holes;
    private bool iterating;

    public CallbackList(Func<Component, int> getSlot, Action<Component, int> setSlot)
    {
        this.getSlot = getSlot;
        this.setSlot = setSlot;
    }

    public int Count => count;

    public void Add(Component c)
    {
        if (iterating)
        {
            pending.Add(c);
            setSlot(c, int.MaxValue);
            return;
        }

        Append(c);
    }

    public void Remove(Component c)
    {
        var slot = getSlot(c);
        if (slot < 0)
        {
            return;
        }

        if (slot == int.MaxValue)
        {
            pending.Remove(c);
        }
        else
        {
            items[slot] = null;
            holes = true;
        }

        setSlot(c, -1);
        if (!iterating)
        {
            Compact();
        }
    }

    public void Run(GameRuntime runtime, Action<Component> call, string label)
    {
        iterating = true;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var c = items[i];
                // Start always comes first, even for a component enabled earlier in this frame.
                if (c is { IsStarted: true })
                {
                    runtime.Invoke(c, call, label);
                }
            }
        }
        finally
        {
            iterating = false;
            Compact();
            if (pending.Count > 0)
            {
                foreach (var c in pending)
                {
                    Append(c);
                }

                pending.Clear();
            }
        }
    }

    /// <summary>Gives back room a bigger scene left; between frames only (never while the list runs).</summary>
    public void TrimExcess()
    {
        if (iterating)
        {
            return;
        }

        Compact();
        Excess.Trim(ref items, count);
        Excess.Trim(pending);
    }

    private void Append(Component c)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
        }

        setSlot(c, count);
        items[count++] = c;
    }

    private void Compact()
    {
        if (!holes)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < count; read++)
        {
            var c = items[read];
            if (c == null)
            {
                continue;
            }

            items[write] = c;
            setSlot(c, write);
            write++;
        }

        Array.Clear(items, write, count - write);
        count = write;
        holes = false;
    }
}
