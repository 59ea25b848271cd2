namespace Brigade.Platform.Core;

/// <summary>
/// The components one frame stage calls, in the order they were enabled. Removal leaves a hole so indices
/// stay valid while the stage runs; holes are squeezed out after the stage. No allocation in steady state.
/// </summary>
internal sealed class FrameList(FrameList.Kind kind)
{
    public enum Kind
    {
        Update,
        LateUpdate,
        FixedUpdate,
        Gui,
    }

    public Component?[] Items = new Component?[64];
    public int Count;
    private int _holes;
    // While a stage runs over an array that had to grow, removals also clear the array being run over.
    private Component?[]? _running;

    private ref int Slot(Component c)
    {
        switch (kind)
        {
            case Kind.Update: return ref c.UpdateSlot;
            case Kind.LateUpdate: return ref c.LateUpdateSlot;
            case Kind.FixedUpdate: return ref c.FixedUpdateSlot;
            default: return ref c.GuiSlot;
        }
    }

    public void Add(Component c)
    {
        ref var slot = ref Slot(c);
        if (slot >= 0) return;
        if (Count == Items.Length)
        {
            var grown = new Component?[Items.Length * 2];
            Array.Copy(Items, grown, Count);
            Items = grown;
        }
        Items[Count] = c;
        slot = Count++;
    }

    public void Remove(Component c)
    {
        ref var slot = ref Slot(c);
        if (slot < 0) return;
        Items[slot] = null;
        if (_running is { } running && slot < running.Length) running[slot] = null;
        slot = -1;
        _holes++;
    }

    /// <summary>Starts a run over the entries listed now; entries added meanwhile wait for the next run.</summary>
    public Component?[] BeginRun(out int count)
    {
        _running = Items;
        count = Count;
        return Items;
    }

    public void EndRun()
    {
        _running = null;
        Compact();
    }

    /// <summary>Squeezes out holes, keeping order. Only between stage runs.</summary>
    public void Compact()
    {
        if (_holes == 0) return;
        var write = 0;
        for (var read = 0; read < Count; read++)
        {
            var c = Items[read];
            if (c is null) continue;
            Items[write] = c;
            Slot(c) = write;
            write++;
        }
        Array.Clear(Items, write, Count - write);
        Count = write;
        _holes = 0;
    }

    public void Clear()
    {
        for (var i = 0; i < Count; i++)
        {
            var c = Items[i];
            if (c is not null) Slot(c) = -1;
        }
        Array.Clear(Items, 0, Count);
        Count = 0;
        _holes = 0;
    }
}
