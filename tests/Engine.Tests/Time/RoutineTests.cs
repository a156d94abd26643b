/*
 * Runs one routine through each kind of wait and records the frame in which it resumes. The time
 * scale is 0.5, so scaled waits take twice as many frames as real ones.
 */
using System.Collections;
using Engine;
using Engine.Tests.Core;
using static Engine.Tests.Core.Probe;

// Not Engine.Tests.Time: a namespace of that name would hide the engine's Time facade in every test.
namespace Engine.Tests.Timing;

public class RoutineTests
{

    [Fact]
    public void Routines_wait_scaled_and_real_seconds_conditions_and_other_routines()
    {
        var host = new HeadlessHost();
        var p = Make("p");
        host.Step();
        var marks = new List<string>();
        var flag = false;
        IEnumerator Inner() { yield return new WaitForSeconds(0.1f); marks.Add($"inner@{Time.FrameCount}"); }
        IEnumerator Outer()
        {
            yield return new WaitForSeconds(0.05f);
            marks.Add($"scaled@{Time.FrameCount}");
            yield return new WaitForSecondsRealtime(0.05f);
            marks.Add($"real@{Time.FrameCount}");
            yield return new WaitUntil(() => flag);
            marks.Add($"until@{Time.FrameCount}");
            yield return p.StartCoroutine(Inner());
            marks.Add($"after@{Time.FrameCount}");
        }
        Time.TimeScale = 0.5f;
        p.StartCoroutine(Outer());
        host.Steps(10, 0.01f); // 0.05 scaled at frame 11; real 0.05 at frame 16 would be later
        Assert.Equal(["scaled@11"], marks);
        host.Steps(5, 0.01f);
        Assert.Equal(["scaled@11", "real@16"], marks);
        // Frames 17 to 19 pass with the flag still false, so the condition has to be asked again
        // in frame 20.
        host.Steps(3, 0.01f);
        flag = true;
        host.Step(0.01f);
        Assert.Equal("until@20", marks[2]);
        // Inner starts in frame 20 and needs 0.1 scaled seconds, 20 frames at 0.005 each. Outer
        // resumes in the same frame that Inner ends, 40.
        host.Steps(25, 0.01f);
        Assert.Equal(["scaled@11", "real@16", "until@20", "inner@40", "after@40"], marks);
    }
}
