/*
 * Measures how long a scene takes to install its bindings and inject its components. Run creates a
 * project context holding the signal bus, then loads a fresh scene each round. The scene builder
 * starts the stopwatch as its last act and the Timing hook stops it, so creating the objects is
 * not counted. At the end the consumers in the loaded scene are checked, and a wrong count gives
 * exit code 1.
 */
using System.Diagnostics;
using Engine.Core;
using Engine.Hosting;
using Engine.Injection;
using Engine.Scenes;

namespace Bench;

/// <summary>Activates a scene of 2,000 components with 5 injected fields each and reports the install-and-inject time.</summary>
public static class InjectBench
{
    sealed class A { }
    sealed class B { }
    sealed class Body : Component { }
    sealed class Finder : Behaviour { }

    /// <summary>
    /// The five fields cover different ways of binding: two plain singles, the bus from the project
    /// context, a sibling component and one found in the hierarchy.
    /// </summary>
    sealed class Consumer : Behaviour
    {
        [Inject] public A? A = null;
        [Inject] public B? B = null;
        [Inject] public SignalBus? Bus = null;
        [Inject] public Body? Body = null;
        [Inject] public Finder? Finder = null;
        /// <summary>
        /// Guards the result: a fast time means nothing if some fields stayed null.
        /// </summary>
        public bool Complete => A != null && B != null && Bus != null && Body != null && Finder != null;
    }

    /// <summary>
    /// The stopwatch is started from outside, by the scene builder; this hook only stops it.
    /// </summary>
    sealed class Timing : ISceneHook
    {
        public readonly Stopwatch Watch = new();
        public void OnSceneBuilt(Engine.Scenes.Scene scene) => Watch.Stop();
        public void OnSceneAwake(Engine.Scenes.Scene scene) { }
        public void OnSceneUnloaded(Engine.Scenes.Scene scene) { }
    }

    sealed class Level : Installer
    {
        public override void InstallBindings()
        {
            Container.Bind<A>().AsSingle();
            Container.Bind<B>().AsSingle();
            Container.Bind<Body>().FromComponentSibling();
            Container.Bind<Finder>().FromComponentInHierarchy().AsSingle();
        }
    }

    public static int Run(string[] args)
    {
        int components = args.Length > 0 ? int.Parse(args[0]) : 2000;
        int rounds = args.Length > 1 ? int.Parse(args[1]) : 20;
        using var host = new TestHost();
        // Must come before the first load, because Level does not bind SignalBus itself and
        // Consumer asks for it.
        ProjectContext.Create(host.Runtime, new BusOnly());
        double best = double.MaxValue, total = 0;
        for (int r = 0; r < rounds; r++)
        {
            var timing = new Timing();
            // Each round registers its scene under its own name, such as inject0 and inject1.
            string name = "inject" + r;
            host.AddScene(name, _ =>
            {
                new GameObject("Context").AddComponent<SceneContext>().AddInstaller(new Level());
                new GameObject("finder").AddComponent<Finder>();
                for (int i = 0; i < components; i++)
                {
                    var go = new GameObject("c" + i);
                    go.AddComponent<Body>();
                    go.AddComponent<Consumer>();
                }
                // Has to stay the last statement of the builder, or object creation would be timed
                // as well.
                timing.Watch.Restart();
            });
            // Timed from the end of the builder to the end of install and injection (the context's hook runs first).
            host.Runtime.Scenes.AddHook(timing);
            host.Runtime.Scenes.RequestLoad(name, Engine.Scenes.LoadSceneMode.Single);
            host.Step();
            // Each round has its own hook, so the old one is removed before the next round adds
            // another.
            host.Runtime.Scenes.RemoveHook(timing);
            double ms = timing.Watch.Elapsed.TotalMilliseconds;
            // Round 0 also pays for JIT compilation and is left out, which is why the average
            // divides by rounds - 1: 20 rounds average 19 times.
            if (r > 0) { best = Math.Min(best, ms); total += ms; }
        }
        // Every load uses Single mode, so the expected number is that of one scene, not of all
        // rounds together.
        int complete = EngineObject.FindObjectsOfType<Consumer>().Count(c => c.Complete);
        if (complete != components)
        {
            Console.Error.WriteLine($"inject: only {complete} of {components} components were fully injected");
            return 1;
        }
        Console.WriteLine($"inject: {total / Math.Max(1, rounds - 1):F2} ms (best {best:F2} ms; {components} components, 5 fields each)");
        return 0;
    }

    sealed class BusOnly : Installer
    {
        public override void InstallBindings() => SignalBusInstaller.Install(Container);
    }
}
