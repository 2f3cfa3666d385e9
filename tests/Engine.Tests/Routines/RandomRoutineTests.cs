/*
 * Runs a seeded stress test of routines against a changing object tree on a headless host. The
 * frame loop makes at most one random change per frame, then steps the host, and routine bodies
 * now and then toggle objects too. Sweep has to follow each hide, show or destroy, because it sets
 * the Dead mark that a body checks on resuming and that the loop compares with the routine's
 * handle. Violations gather in one list, asserted empty at the end.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Routines;

namespace Tolvane.Engine.Tests.Routines;

/// <summary>Random waits, hiding, showing, disabling and destroying, also from inside routines: no routine outlives its object.</summary>
public sealed class RandomRoutineTests
{
    private sealed class Owner : Behaviour
    {
    }

    private sealed class Tracked
    {
        public required Owner Owner;
        /// <summary>
        /// Set by Sweep and never cleared, so a routine whose object was hidden and then shown
        /// again still counts as dead.
        /// </summary>
        public bool Dead;
        public Routine? Handle;
        public int Resumes;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void No_routine_resumes_once_its_object_was_hidden_or_destroyed(int seed)
    {
        var host = new HeadlessHost();
        host.Runtime.Log.EchoToConsole = false;
        var random = new Random(seed);
        var objects = new List<SceneObject>();
        var tracked = new List<Tracked>();
        var failures = new List<string>();
        for (var i = 0; i < 20; i++)
        {
            var so = new SceneObject("o" + i);
            // Parents are picked among objects made earlier, so the hierarchy cannot form a cycle.
            if (i > 0 && random.NextDouble() < 0.6)
            {
                so.Transform.SetParent(objects[random.Next(objects.Count)].Transform);
            }

            so.AddComponent<Owner>();
            objects.Add(so);
        }

        void Sweep()
        {
            foreach (var t in tracked)
            {
                if (!t.Owner.SceneObject.ActiveInHierarchy || t.Owner.IsDestroyed)
                {
                    t.Dead = true;
                }
            }
        }

        IEnumerator<Wait> Body(Tracked t)
        {
            while (true)
            {
                var w = random.Next(6) switch
                {
                    0 => Wait.NextFrame,
                    1 => Wait.Frames(1 + random.Next(3)),
                    2 => Wait.Seconds((float)random.NextDouble() * 0.1f),
                    3 => Wait.EndOfFrame,
                    4 => Wait.RealSeconds(0.03f),
                    _ => Wait.Until(() => random.NextDouble() < 0.5),
                };
                yield return w;
                if (t.Dead)
                {
                    failures.Add($"{t.Owner.Name} resumed after its object went");
                }

                t.Resumes++;
                // The toggled object may be this routine's own or an ancestor. Sweep then marks it
                // dead mid-segment, and it must not get past its next yield.
                if (random.NextDouble() < 0.05)
                {
                    var so = objects[random.Next(objects.Count)];
                    so.SetActive(!so.ActiveSelf);
                    Sweep();
                }
            }
        }

        for (var frame = 0; frame < 600; frame++)
        {
            var live = objects.Where(o => !o.IsDestroyed).ToList();
            if (live.Count == 0)
            {
                break;
            }

            var pick = live[random.Next(live.Count)];
            var r = random.NextDouble();
            // With r below 0.3 a hidden pick falls through to the toggle, so hidden objects toggle
            // for any r below 0.45, active ones only from 0.3.
            if (r < 0.3 && pick.ActiveInHierarchy)
            {
                var t = new Tracked { Owner = pick.GetComponent<Owner>()! };
                tracked.Add(t);
                t.Handle = t.Owner.StartRoutine(Body(t));
            }
            else if (r < 0.45)
            {
                pick.SetActive(!pick.ActiveSelf);
                Sweep();
            }
            else if (r < 0.455)
            {
                EngineObject.Destroy(pick);
                Sweep();
            }
            else if (r < 0.6)
            {
                var b = pick.GetComponent<Owner>()!;
                // No Sweep follows, since disabling a behaviour leaves its routines running.
                b.Enabled = !b.Enabled;
            }

            host.Step();
            foreach (var t in tracked)
            {
                if (t.Dead && t.Handle!.IsRunning)
                {
                    failures.Add($"frame {frame}: {t.Owner.Name}'s routine still running after its object went");
                }
            }
        }

        Assert.Empty(failures);
        // Without enough resumes the empty failure list would prove nothing.
        Assert.True(tracked.Sum(t => t.Resumes) > 100, $"{tracked.Sum(t => t.Resumes)} resumes of {tracked.Count}");
    }
}
