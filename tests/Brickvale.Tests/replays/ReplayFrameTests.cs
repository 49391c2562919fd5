/*
 * Checks that ReplayFrame.Capture, fed a scripted run of inputs on a headless host, gives back
 * each frame's keys, buttons and axes exactly, while frames whose controls did not change reuse
 * the arrays of the frame before.
 */
using Brickvale.Platform;
using Brickvale.Replays;

namespace Brickvale.Tests.Replays;

public class ReplayFrameTests
{
    [Fact]
    public void Each_captured_frame_holds_that_frame_s_controls_whether_or_not_it_shares_the_last_one_s_arrays()
    {
        var host = new HeadlessHost();
        var input = host.Game.Input;
        // Keys and one stick axis step through held, changed, let go and back; -0 must come back as -0.
        (Key[] Keys, GamepadButton[] Pad, float Axis)[] script =
        {
            ([], [], 0f),
            ([Key.A], [], 0f),
            ([Key.A], [GamepadButton.FaceDown], 0.5f),
            ([Key.A, Key.D], [GamepadButton.FaceDown], 0.5f),
            ([Key.D], [], -0f),
            ([], [], 0f),
            ([], [], 0.25f),
        };
        ReplayFrame? last = null;
        var frames = new List<ReplayFrame>();
        foreach (var (keys, pad, axis) in script)
        {
            input.SetKeys(keys);
            input.SetGamepad(pad, [axis, 0, 0, 0, 0, 0]);
            last = ReplayFrame.Capture(host.Game, last);
            frames.Add(last);
        }
        // Checked only after the whole script has run, so a capture that wrote into an array
        // shared with an earlier frame would show up here.
        for (int i = 0; i < script.Length; i++)
        {
            Assert.Equal(script[i].Keys.Order(), frames[i].Keys);
            Assert.Equal(script[i].Pad, frames[i].Pad);
            // Compared as bits because 0f and -0f are equal as floats.
            Assert.Equal(BitConverter.SingleToInt32Bits(script[i].Axis), BitConverter.SingleToInt32Bits(frames[i].Axes[0]));
            Assert.Equal(6, frames[i].Axes.Length);
        }
        // Unchanged controls share the arrays of the frame before.
        Assert.Same(frames[2].Pad, frames[3].Pad);
        // Step 3 adds Key.D but keeps the button and the 0.5 axis, so only its keys differ from
        // step 2.
        Assert.Same(frames[2].Axes, frames[3].Axes);
        Assert.Same(frames[1].Keys, frames[2].Keys);
    }
}
