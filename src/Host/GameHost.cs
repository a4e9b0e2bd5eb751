using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Emberwake.Host.Audio;
using Emberwake.Host.Input;
using Emberwake.Host.Objects;
using Emberwake.Host.Services;
using Emberwake.Host.Storage;
using Emberwake.Host.Timing;

namespace Emberwake.Host;

/// <summary>What a host is made of: its devices and services. Desktop and tests fill it differently.</summary>
public sealed class HostSetup
{
    public IInputDevice Input { get; init; } = new ScriptedInputDevice();

    /// <summary>The action table; without one, <see cref="InputBindings.Default"/>.</summary>
    public InputBindings? Bindings { get; init; }

    public IAudioBackend Audio { get; init; } = new SilentAudio();

    public IPreferenceStore Preferences { get; init; } = new MemoryPreferenceStore();

    /// <summary>Where the player's settings are kept: a store of its own, beside the save game's.</summary>
    public IPreferenceStore SettingsStore { get; init; } = new MemoryPreferenceStore();

    public DebugLog Log { get; init; } = new(new CapturedLog());

    public IRandomSource Random { get; init; } = new SeededRandom(12345);

    public IDisplay Display { get; init; } = new HeadlessDisplay();

    /// <summary>Where the screenshot key writes its pictures; null when there is no such folder.</summary>
    public string? ScreenshotFolder { get; init; }

    /// <summary>The folder that pictures, sounds, maps and data are read from.</summary>
    public string ContentRoot { get; init; } = ContentFolder.Find();

    /// <summary>When true, an exception in a component step propagates (tests); when false it is
    /// logged and the frame goes on (the shipped game).</summary>
    public bool RethrowComponentErrors { get; init; } = true;
}

/// <summary>
/// The engine: the live objects of the loaded scenes, the frame loop and every host facility.
/// Frame order: input → fixed physics steps with their reports → per-frame steps → timed sequences
/// → late per-frame steps → deferred destroys and a pending scene load → (drawing, by the backend).
/// </summary>
public sealed partial class GameHost
{
    /// <summary>Physics steps in one frame are capped so a long stall does not snowball.</summary>
    public const int MaxPhysicsStepsPerFrame = 5;

    private static readonly ConcurrentDictionary<Type, StepMask> stepMasks = new();

    private readonly List<Entity> roots = [];
    private readonly List<Component> frameSteps = [];
    private readonly List<Component> lateSteps = [];
    private readonly List<Component> physicsSteps = [];
    private readonly List<Component> startQueue = [];
    private readonly List<Component> startBatch = [];
    private readonly List<Entity> destroyQueue = [];
    private readonly List<(Entity Entity, double Due)> delayedDestroys = [];
    private readonly List<Entity> scratch = [];
    private int nextEntityId;
    private bool listsNeedCompaction;
    private double physicsAccumulator;
    private string? pendingScene;

    /// <summary>Runs when a host is made, before anything else; the game clears its static
    /// controller references here so nothing leaks from one host to the next.</summary>
    public static event Action<GameHost>? HostCreated;

    public GameHost(HostSetup setup)
    {
        Setup = setup;
        Log = setup.Log;
        Random = setup.Random;
        Display = setup.Display;
        Preferences = setup.Preferences;
        AudioBackend = setup.Audio;
        Input = new InputActions(setup.Input, setup.Bindings ?? InputBindings.Default, setup.Log);
        VirtualInput = new VirtualInput();
        Sequences = new SequenceRunner(this);
        RethrowComponentErrors = setup.RethrowComponentErrors;
        InitModules();
        InitSettings();
        HostCreated?.Invoke(this);
    }

    public HostSetup Setup { get; }

    public FrameTime Time { get; } = new();

    public DebugLog Log { get; }

    public IRandomSource Random { get; }

    public IDisplay Display { get; }

    public IPreferenceStore Preferences { get; }

    public IAudioBackend AudioBackend { get; }

    public InputActions Input { get; }

    public VirtualInput VirtualInput { get; }

    public SequenceRunner Sequences { get; }

    public SceneRegistry Scenes { get; } = new();

    public bool RethrowComponentErrors { get; set; }

    /// <summary>Name of the scene loaded last; empty before the first load.</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>How many scenes have been loaded, counting a scene loaded again.</summary>
    public int ScenesLoaded { get; private set; }

    /// <summary>The scene that will replace the current one at the end of this frame, if any.</summary>
    public string? PendingScene => pendingScene;

    public IReadOnlyList<Entity> Roots => roots;

    internal int NextEntityId() => ++nextEntityId;

    internal int RootIndexOf(Entity e) => roots.IndexOf(e);

    // ---- creating objects ----

    /// <summary>Makes a new live, empty entity at the top of the hierarchy.</summary>
    public Entity CreateEntity(string name, Entity? parent = null)
    {
        var e = new Entity(this, name);
        if (parent != null)
        {
            parent.AttachChildDormant(e);
        }
        Activate(e);
        return e;
    }

    /// <summary>Creates a copy of a template; every creation step of the copy runs before this returns.</summary>
    public Entity Create(Template template, Vector3 position, float rotation = 0, Entity? parent = null)
    {
        var root = template.Build(this);
        if (parent != null)
        {
            parent.AttachChildDormant(root);
        }
        root.Position = position;
        root.Rotation = rotation;
        Activate(root);
        return root;
    }

    /// <summary>Creates a copy of a template where the template itself stands.</summary>
    public Entity Create(Template template)
    {
        var root = template.Build(this);
        Activate(root);
        return root;
    }

    /// <summary>Brings a dormant tree to life: registers it, then runs creation steps in tree order.</summary>
    public void Activate(Entity root)
    {
        scratch.Clear();
        root.CollectTree(scratch);
        var tree = scratch.ToArray();
        scratch.Clear();
        ActivateTree(tree, root.Parent == null ? [root] : []);
    }

    private void ActivateTree(Entity[] tree, IEnumerable<Entity> newRoots)
    {
        foreach (var r in newRoots)
        {
            roots.Add(r);
        }
        foreach (var e in tree)
        {
            e.IsLive = true;
            foreach (var c in e.Components)
            {
                Register(c);
            }
        }
        foreach (var e in tree)
        {
            for (int i = 0; i < e.Components.Count; i++)
            {
                RunCreate(e.Components[i]);
            }
        }
    }

    internal void ActivateComponent(Component c)
    {
        Register(c);
        RunCreate(c);
    }

    private void RunCreate(Component c)
    {
        if (c.created || c.Entity.IsDestroyed)
        {
            return;
        }
        c.created = true;
        Guard(c, static x => x.RunCreateStep(), "creation step");
    }

    private void Register(Component c)
    {
        var mask = stepMasks.GetOrAdd(c.GetType(), ComputeMask);
        if ((mask & StepMask.Frame) != 0)
        {
            frameSteps.Add(c);
        }
        if ((mask & StepMask.Late) != 0)
        {
            lateSteps.Add(c);
        }
        if ((mask & StepMask.Physics) != 0)
        {
            physicsSteps.Add(c);
        }
        c.startPending = true;
        if (c.Entity.IsShown)
        {
            startQueue.Add(c);
        }
    }

    [Flags]
    private enum StepMask
    {
        None = 0,
        Frame = 1,
        Late = 2,
        Physics = 4,
        Start = 8,
    }

    private static StepMask ComputeMask(Type t)
    {
        var mask = StepMask.None;
        if (Overrides(t, "OnFrame"))
        {
            mask |= StepMask.Frame;
        }
        if (Overrides(t, "OnLateFrame"))
        {
            mask |= StepMask.Late;
        }
        if (Overrides(t, "OnPhysicsStep"))
        {
            mask |= StepMask.Physics;
        }
        if (Overrides(t, "OnStart"))
        {
            mask |= StepMask.Start;
        }
        return mask;
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }

    internal void OnShownChanged(Entity e, bool shown)
    {
        Drawing.Touched(e);
        if (shown)
        {
            foreach (var c in e.Components)
            {
                if (c.startPending)
                {
                    startQueue.Add(c);
                }
            }
        }
        else
        {
            foreach (var c in e.Components)
            {
                Sequences.StopAll(c);
            }
        }
    }

    internal void AddRoot(Entity e)
    {
        if (!roots.Contains(e))
        {
            roots.Add(e);
        }
    }

    internal void RemoveRoot(Entity e) => roots.Remove(e);

    internal void OnHierarchyOrderChanged() => HierarchyVersion++;

    /// <summary>Grows when any hierarchy order changes; caches built from tree order compare it.</summary>
    public long HierarchyVersion { get; private set; }

    // ---- destroying and keeping objects ----

    /// <summary>Destroys the entity and its children at the end of this frame.</summary>
    public void Destroy(Entity? e)
    {
        if (e == null || e.IsDestroyed || e.IsDestroyPending)
        {
            return;
        }
        e.IsDestroyPending = true;
        destroyQueue.Add(e);
    }

    /// <summary>Destroys the entity at the end of the first frame at which the delay has passed.</summary>
    public void Destroy(Entity? e, float delaySeconds)
    {
        if (e == null || e.IsDestroyed)
        {
            return;
        }
        if (delaySeconds <= 0)
        {
            Destroy(e);
            return;
        }
        delayedDestroys.Add((e, Time.Now + delaySeconds));
    }

    /// <summary>Keeps the entity's whole tree alive across scene loads.</summary>
    public void KeepAcrossScenes(Entity e) => e.Root.persistentRoot = true;

    private void DestroyNow(Entity e)
    {
        if (e.IsDestroyed)
        {
            return;
        }
        scratch.Clear();
        e.CollectTree(scratch);
        var tree = scratch.ToArray();
        scratch.Clear();
        if (e.Parent == null)
        {
            roots.Remove(e);
        }
        e.DetachForDestroy();
        for (int i = tree.Length - 1; i >= 0; i--)
        {
            var x = tree[i];
            x.IsDestroyed = true;
            foreach (var c in x.Components)
            {
                Sequences.StopAll(c);
                if (c.created)
                {
                    Guard(c, static y => y.RunDestroyedStep(), "destroy step");
                }
            }
            x.IsLive = false;
        }
        listsNeedCompaction = true;
    }

    // ---- scenes ----

    /// <summary>Loads the scene at the end of this frame. An unknown name is logged and ignored.</summary>
    public void LoadScene(string name)
    {
        if (!Scenes.Contains(name))
        {
            Log.Error($"Scene '{name}' does not exist; it was not loaded.");
            return;
        }
        pendingScene = name;
    }

    private void PerformSceneLoad(string name)
    {
        var source = Scenes.Find(name)!;
        foreach (var r in roots.ToArray())
        {
            if (!r.persistentRoot)
            {
                DestroyNow(r);
            }
        }
        CompactLists();
        IReadOnlyList<Entity> newRoots;
        try
        {
            newRoots = source.Build(this);
        }
        catch (Exception ex) when (!RethrowComponentErrors)
        {
            Log.Error($"Scene '{name}' could not be built: {ex.Message}");
            newRoots = [];
        }
        ActiveSceneName = name;
        ScenesLoaded++;
        var tree = new List<Entity>();
        foreach (var r in newRoots)
        {
            r.CollectTree(tree);
        }
        ActivateTree([.. tree], newRoots);
    }

    // ---- finding ----

    /// <summary>The first shown object with this name in the loaded scenes, in tree order.</summary>
    public Entity? FindByName(string name)
    {
        foreach (var r in roots)
        {
            var found = FindShown(r, name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    private static Entity? FindShown(Entity e, string name)
    {
        if (!e.IsShown || e.IsDestroyed)
        {
            return null;
        }
        if (e.Name == name)
        {
            return e;
        }
        foreach (var c in e.Children)
        {
            var f = FindShown(c, name);
            if (f != null)
            {
                return f;
            }
        }
        return null;
    }

    /// <summary>Every component of the kind in the loaded scenes, in tree order.</summary>
    public List<T> FindAll<T>(bool includeHidden = false)
        where T : class
    {
        var list = new List<T>();
        foreach (var r in roots)
        {
            if (!r.IsDestroyed)
            {
                r.GetAllInChildren(list, includeHidden);
            }
        }
        return list;
    }

    public T? FindFirst<T>(bool includeHidden = false)
        where T : class
    {
        foreach (var r in roots)
        {
            if (r.IsDestroyed)
            {
                continue;
            }
            var f = r.GetInChildren<T>(includeHidden);
            if (f != null)
            {
                return f;
            }
        }
        return null;
    }

    // ---- the frame ----

    /// <summary>Asked when the player closes the window: true when it puts a question up instead
    /// (unsaved progress), false to let the window close.</summary>
    public Func<bool>? CloseGuard { get; set; }

    /// <summary>Runs one frame of the given length in seconds.</summary>
    public void Frame(float dt)
    {
        if (Display.TakeCloseRequest() && CloseGuard?.Invoke() != true)
        {
            Display.Quit();
        }
        if (PausedForFocus())
        {
            return;
        }
        dt *= Time.Scale;
        Time.BeginFrame(dt);
        Input.Update(dt);
        BeforeVirtualInput();
        VirtualInput.Update();
        AfterInput();

        physicsAccumulator += dt;
        int steps = 0;
        float fixedDt = Time.FixedDeltaTime;
        while (physicsAccumulator + 1e-7 >= fixedDt && steps < MaxPhysicsStepsPerFrame)
        {
            RunStarts();
            for (int i = 0, n = physicsSteps.Count; i < n; i++)
            {
                var c = physicsSteps[i];
                if (c.started && c.Entity.IsShown && !c.Entity.IsDestroyed)
                {
                    Guard(c, static x => x.RunPhysicsStep(), "physics step");
                }
            }
            StepPhysicsWorld(fixedDt);
            Time.PhysicsStepCount++;
            physicsAccumulator -= fixedDt;
            steps++;
        }
        if (steps == MaxPhysicsStepsPerFrame && physicsAccumulator > fixedDt)
        {
            physicsAccumulator = 0;
        }

        RunStarts();
        RunSteps(frameSteps, late: false);
        Sequences.RunDue();
        RunSteps(lateSteps, late: true);
        EndOfFrame();
    }

    /// <summary>
    /// The per-frame or late steps of every started component whose object is shown, in order. One
    /// guard covers the whole run, as many objects may have a step each frame; a step that fails is
    /// reported like any other and the run goes on with the next one.
    /// </summary>
    private void RunSteps(List<Component> steps, bool late)
    {
        int i = 0, n = steps.Count;
        while (i < n)
        {
            try
            {
                for (; i < n; i++)
                {
                    StepPrefetch.Ahead(steps, i, n);
                    var c = steps[i];
                    var e = c.Entity;
                    if (c.started && e.IsShown && !e.IsDestroyed)
                    {
                        if (late)
                        {
                            c.RunLateFrameStep();
                        }
                        else
                        {
                            c.RunFrameStep();
                        }
                    }
                }
            }
            catch (Exception ex) when (!RethrowComponentErrors)
            {
                ReportFailure(steps[i], late ? "late per-frame step" : "per-frame step", ex);
                i++;
            }
        }
    }

    private void RunStarts()
    {
        if (startQueue.Count == 0)
        {
            return;
        }
        startBatch.Clear();
        startBatch.AddRange(startQueue);
        startQueue.Clear();
        foreach (var c in startBatch)
        {
            if (!c.startPending || c.Entity.IsDestroyed || !c.Entity.IsLive)
            {
                continue;
            }
            if (!c.Entity.IsShown)
            {
                // Queued again when its entity is shown.
                continue;
            }
            c.startPending = false;
            c.started = true;
            Guard(c, static x => x.RunStartStep(), "start step");
        }
        startBatch.Clear();
    }

    private void EndOfFrame()
    {
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (e, due) = delayedDestroys[i];
            if (e.IsDestroyed)
            {
                delayedDestroys.RemoveAt(i);
            }
            else if (Time.Now + 1e-6 >= due)
            {
                delayedDestroys.RemoveAt(i);
                Destroy(e);
            }
        }
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            DestroyNow(destroyQueue[i]);
        }
        destroyQueue.Clear();
        if (pendingScene != null)
        {
            var name = pendingScene;
            pendingScene = null;
            PerformSceneLoad(name);
        }
        if (listsNeedCompaction)
        {
            CompactLists();
        }
        AudioBackend.Update();
        ApplySettingsChanges();
        Preferences.Flush();
    }

    private void CompactLists()
    {
        listsNeedCompaction = false;
        frameSteps.RemoveAll(static c => c.Entity.IsDestroyed);
        lateSteps.RemoveAll(static c => c.Entity.IsDestroyed);
        physicsSteps.RemoveAll(static c => c.Entity.IsDestroyed);
        startQueue.RemoveAll(static c => c.Entity.IsDestroyed);
    }

    /// <summary>Flushes the preference store and stops sound; call when the program ends.</summary>
    public void Shutdown()
    {
        ApplySettingsChanges();
        Preferences.Flush();
        foreach (var src in FindAll<AudioSource>(includeHidden: true))
        {
            src.Stop();
        }
    }

    // The component is the step's argument, so the per-frame steps pass static lambdas and allocate nothing.
    private void Guard(Component c, Action<Component> step, string what) => Guard(c, step, c, what);

    /// <summary>The one error guard for game code the host calls: component steps, timed sequences,
    /// their wait conditions and interface actions. Rethrows in tests, logs in the shipped game.</summary>
    internal void Guard(Component c, Action action, string what) => Guard(c, static a => a(), action, what);

    private void Guard<T>(Component c, Action<T> step, T arg, string what)
    {
        if (RethrowComponentErrors)
        {
            step(arg);
            return;
        }
        try
        {
            step(arg);
        }
        catch (Exception ex)
        {
            ReportFailure(c, what, ex);
        }
    }

    internal void ReportFailure(Component c, string what, Exception ex) =>
        Log.Error($"{c.GetType().Name} on '{c.Entity?.Name}' failed in its {what}: {ex.GetType().Name}: {ex.Message}");
}
