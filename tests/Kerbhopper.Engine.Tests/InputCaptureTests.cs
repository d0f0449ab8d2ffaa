using Kerbhopper.Render;

namespace Kerbhopper.Engine.Tests;

/// <summary>
/// The window's input sources turn what the devices report into presses and releases in order, taps shorter than a
/// frame included: the keyboard's press queue beside its state, the gamepad's kernel events beside its sampled state.
/// </summary>
public sealed class InputCaptureTests
{
    private static readonly Key[] Keys = [Key.F, Key.M, Key.W];

    private static List<string> Keyboard(IReadOnlyList<Key> pressed, HashSet<Key> downNow, HashSet<Key> held)
    {
        var fed = new List<string>();
        KeyEvents.Merge(pressed, downNow.Contains, held, Keys, (k, d) => fed.Add($"{k} {(d ? "down" : "up")}"));
        return fed;
    }

    [Fact]
    public void Keys_from_the_press_queue_and_the_state_come_once_and_in_order()
    {
        var held = new HashSet<Key>();
        // A tap within the poll: in the queue, up by now.
        Assert.Equal(["M down", "M up"], Keyboard([Key.M], [], held));
        // A press that stays down, then nothing new while it is held.
        Assert.Equal(["W down"], Keyboard([Key.W], [Key.W], held));
        Assert.Empty(Keyboard([], [Key.W], held));
        // Let go and pressed again within one poll: the queue has it again while it is held.
        Assert.Equal(["W up", "W down"], Keyboard([Key.W], [Key.W], held));
        // Two taps of F and a press of M, in their order; W let go (the state shows it).
        Assert.Equal(["F down", "F up", "F down", "M down", "F up", "W up"], Keyboard([Key.F, Key.F, Key.M], [Key.M], held));
        Assert.Equal(new HashSet<Key> { Key.M }, held);
    }

    private static EvdevGamepad.Edge Edge(int code, bool down, double t = 0) => new(code, down, t);

    private static List<string> Pad(PadEvents merge, IReadOnlyList<EvdevGamepad.Edge> edges, HashSet<PadButton> downNow, HashSet<PadButton> held)
    {
        var fed = new List<string>();
        merge.Merge(edges, downNow.Contains, held, (b, d) => fed.Add($"{b} {(d ? "down" : "up")}"));
        return fed;
    }

    [Fact]
    public void Gamepad_taps_the_sampled_state_missed_come_from_the_kernel_events()
    {
        var merge = new PadEvents();
        var held = new HashSet<PadButton>();
        // The state saw nothing; the kernel saw Start tapped twice and A tapped once.
        var taps = new[] { Edge(EvdevGamepad.BtnStart, true), Edge(EvdevGamepad.BtnStart, false), Edge(EvdevGamepad.BtnSouth, true),
            Edge(EvdevGamepad.BtnSouth, false), Edge(EvdevGamepad.BtnStart, true), Edge(EvdevGamepad.BtnStart, false) };
        var fed = Pad(merge, taps, [], held);
        Assert.Equal(2, fed.Count(f => f == "Start down"));
        Assert.Equal(2, fed.Count(f => f == "Start up"));
        Assert.Equal(["A down", "A up"], fed.Where(f => f.StartsWith("A ")));
        // A press the state shows is one press, however the kernel saw it.
        Assert.Equal(["B down"], Pad(merge, [Edge(EvdevGamepad.BtnEast, true)], [PadButton.B], held));
        Assert.Equal(["B up"], Pad(merge, [Edge(EvdevGamepad.BtnEast, false)], [], held));
        // Without kernel events the state alone serves.
        Assert.Equal(["Y down"], Pad(merge, [], [PadButton.Y], held));
    }

    [Fact]
    public void A_pad_that_lays_its_buttons_out_otherwise_is_learnt_from_a_press_seen_by_both()
    {
        var merge = new PadEvents();
        var held = new HashSet<PadButton>();
        Assert.Equal(PadButton.X, merge.ButtonOf(EvdevGamepad.BtnNorth));
        // The state says Y went down while the kernel's "north" code is down: that code is Y on this pad.
        Pad(merge, [Edge(EvdevGamepad.BtnNorth, true)], [PadButton.Y], held);
        Pad(merge, [Edge(EvdevGamepad.BtnNorth, false)], [], held);
        Assert.Equal(PadButton.Y, merge.ButtonOf(EvdevGamepad.BtnNorth));
        Assert.Equal(PadButton.X, merge.ButtonOf(EvdevGamepad.BtnWest));
        Assert.Equal(["Y down", "Y up"], Pad(merge, [Edge(EvdevGamepad.BtnNorth, true), Edge(EvdevGamepad.BtnNorth, false)], [], held));
    }

    private static byte[] Record(long sec, long usec, ushort type, ushort code, int value)
    {
        var r = new byte[24];
        BitConverter.TryWriteBytes(r.AsSpan(0), sec);
        BitConverter.TryWriteBytes(r.AsSpan(8), usec);
        BitConverter.TryWriteBytes(r.AsSpan(16), type);
        BitConverter.TryWriteBytes(r.AsSpan(18), code);
        BitConverter.TryWriteBytes(r.AsSpan(20), value);
        return r;
    }

    [Fact]
    public void Kernel_records_give_button_edges_with_their_times_and_the_hat_as_d_pad_buttons()
    {
        var bytes = new[]
        {
            Record(100, 250_000, 1, EvdevGamepad.BtnSouth, 1), Record(100, 260_000, 0, 0, 0), // a press, a sync
            Record(100, 270_000, 1, EvdevGamepad.BtnSouth, 2),                                  // a repeat: no edge
            Record(100, 300_000, 3, 0x10, -1), Record(100, 310_000, 3, 0x10, 1),               // hat left, then right
            Record(100, 320_000, 3, 0x00, 12000),                                               // a stick: no edge
            Record(100, 330_000, 1, EvdevGamepad.BtnSouth, 0),
        }.SelectMany(r => r).ToArray();
        var edges = EvdevGamepad.Parse(bytes, new int[2]);
        Assert.Equal(
            [(EvdevGamepad.BtnSouth, true), (EvdevGamepad.BtnDpadLeft, true), (EvdevGamepad.BtnDpadLeft, false), (EvdevGamepad.BtnDpadRight, true), (EvdevGamepad.BtnSouth, false)],
            edges.Select(e => (e.Code, e.Down)));
        Assert.Equal(100.25, edges[0].Time, 6);
    }

    [Theory]
    [InlineData("7fdb000000000000 0 0 0 0", 0x130, true)]  // a pad: BTN_SOUTH is bit 0x130 (word 4 from the right)
    [InlineData("7fdb000000000000 0 0 0 0", 0x12f, false)]
    [InlineData("ffff", 0x130, false)]                      // a keyboard-sized map without it
    public void The_kernels_capability_bitmap_says_which_devices_have_action_buttons(string bitmap, int code, bool has) =>
        Assert.Equal(has, EvdevGamepad.HasKey(bitmap, code));
}
