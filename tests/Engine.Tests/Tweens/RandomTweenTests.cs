/*
 * Runs 500 frames of 0.05 s for each seed, adding three random tweens per frame and disturbing
 * them at random. `Make` builds a tween whose callbacks check the order of events and then call
 * `Chaos`, which may kill, complete, pause or resume any tracked tween, the calling one included.
 * Broken rules are collected as text and asserted empty at the end, as are errors from the log.
 * The seed fixes the random draws, so a failing case can be repeated.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Tweens;

namespace Tolvane.Engine.Tests.Tweens;

/// <summary>
/// Random tweens and sequences killed, completed, paused and their objects destroyed, also from
/// inside their own callbacks: completion at most once and before the kill, exactly one kill for a
/// tween that ended (none when its target was destroyed), no update after it.
/// </summary>
public sealed class RandomTweenTests
{
    private sealed class Track
    {
        public Tween Handle;
        public int Completes;
        public int Kills;
        /// <summary>
        /// Set by the kill callback only, so an update that comes after it can be told apart.
        /// </summary>
        public bool Ended;
        /// <summary>
        /// Excuses the track from the rule of exactly one kill, since a destroyed target ends its
        /// tween without the callback.
        /// </summary>
        public bool TargetDestroyed;
        public required SceneObject Target;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Callbacks_keep_their_order_under_random_kills_and_completions(int seed)
    {
        var host = new HeadlessHost(frameSeconds: 0.05f);
        host.Runtime.Log.EchoToConsole = false;
        var errors = new List<string>();
        // An exception in a tween callback is logged and does not reach the test, so without this
        // subscription it would go unnoticed.
        host.Runtime.Log.Subscribe(e =>
        {
            if (e.Kind >= Diagnostics.LogKind.Error)
            {
                errors.Add(e.Message + " " + e.Exception);
            }
        });
        var random = new Random(seed);
        var objects = Enumerable.Range(0, 8).Select(i => new SceneObject("o" + i)).ToList();
        var tracks = new List<Track>();
        var failures = new List<string>();

        void Chaos()
        {
            // About one call in ten acts. That also keeps the recursion short, because killing or
            // completing a tween runs callbacks that call `Chaos` again.
            if (random.NextDouble() > 0.1 || tracks.Count == 0)
            {
                return;
            }

            var t = tracks[random.Next(tracks.Count)];
            switch (random.Next(5))
            {
                case 0:
                    t.Handle.Kill();
                    break;
                case 1:
                    t.Handle.Complete();
                    break;
                case 2:
                    Engine.Tweens.Tweens.KillTarget(t.Target.Transform, random.NextDouble() < 0.5);
                    break;
                case 3:
                    t.Handle.Pause();
                    break;
                default:
                    t.Handle.Play();
                    break;
            }
        }

        Track Make()
        {
            var target = objects[random.Next(objects.Count)];
            var track = new Track { Target = target };
            // The draw is 0 to 4, so the discard arm stands for 3. The sequence is given the
            // transform as its target, so that `KillTarget` and the object's destruction reach the
            // whole sequence and not just the tweens nested in it.
            Tween h = random.Next(5) switch
            {
                4 => Engine.Tweens.Tweens.Sequence()
                    .Append(target.Transform.MoveXTo(random.Next(5), (float)random.NextDouble() * 0.5f).OnComplete(Chaos))
                    .AppendCallback(Chaos)
                    .Join(target.Transform.ScaleTo(0.5f, 0.2f))
                    .Append(target.Transform.MoveXTo(0f, (float)random.NextDouble() * 0.5f))
                    .SetTarget(target.Transform),
                0 => target.Transform.MoveTo(new Vector3(random.Next(10), 0, 0), (float)random.NextDouble()),
                1 => target.Transform.JumpTo(new Vector3(0, 0, random.Next(10)), 1f, 1 + random.Next(3), (float)random.NextDouble()),
                2 => target.Transform.RotateBy(new Vector3(0, 90, 0), (float)random.NextDouble()),
                _ => target.Transform.ScaleTo(2f, (float)random.NextDouble()),
            };
            if (random.NextDouble() < 0.3)
            {
                // One in five of these loops endlessly and ends only by a kill, a completion or
                // the loss of its target; the others run one to three times.
                h.SetLoops(random.NextDouble() < 0.2 ? -1 : 1 + random.Next(3), (LoopType)random.Next(3));
            }

            if (random.NextDouble() < 0.3)
            {
                h.SetDelay((float)random.NextDouble() * 0.3f);
            }

            h.OnUpdate(() =>
            {
                if (track.Ended)
                {
                    failures.Add("update after end");
                }

                Chaos();
            });
            h.OnComplete(() =>
            {
                // Counted before `Chaos` runs, so that a nested call that completes the same tween
                // again already sees the raised count.
                track.Completes++;
                if (track.Completes > 1 || track.Kills > 0)
                {
                    failures.Add($"complete {track.Completes} kills {track.Kills}");
                }

                Chaos();
            });
            h.OnKill(() =>
            {
                track.Kills++;
                // Marked before the checks and before `Chaos`, so that an update raised from
                // inside this callback is already reported as late.
                track.Ended = true;
                if (track.Kills > 1)
                {
                    failures.Add("killed twice");
                }

                if (track.Handle.IsActive)
                {
                    failures.Add("active in its kill callback");
                }

                Chaos();
            });
            // Callbacks read the handle through the track, so it must be set before the next frame
            // runs them.
            track.Handle = h;
            return track;
        }

        for (var frame = 0; frame < 500; frame++)
        {
            for (var k = 0; k < 3; k++)
            {
                tracks.Add(Make());
            }

            Chaos();
            if (random.NextDouble() < 0.02)
            {
                var i = random.Next(objects.Count);
                EngineObject.Destroy(objects[i]);
                // Must run before the slot gets its new object, because it compares with the
                // destroyed one. Tweens that had already ended are left unmarked and still owe
                // exactly one kill.
                foreach (var t in tracks)
                {
                    if (t.Target == objects[i] && !t.Ended)
                    {
                        t.TargetDestroyed = true;
                    }
                }

                objects[i] = new SceneObject("n" + frame);
            }

            host.Step();
            foreach (var t in tracks)
            {
                // Reports both a missing kill (0) and a repeated one (2 or more).
                if (!t.Handle.IsActive && !t.TargetDestroyed && t.Kills != 1)
                {
                    failures.Add($"frame {frame}: ended without one kill ({t.Kills})");
                }
            }

            // A removed track lives on in its tween's callbacks, so a late update or second kill
            // still adds a failure.
            tracks.RemoveAll(t => !t.Handle.IsActive);
        }

        Assert.Empty(errors);
        Assert.Empty(failures.Distinct());
    }
}
