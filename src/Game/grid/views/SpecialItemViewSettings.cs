/*
 * Loads special item view settings from JSON and turns them into ready-made clips, animator
 * controllers and skeletons that views look up by name. Shipped loads the file on first use
 * through Load, which reads bounded text and passes it to Parse; Parse deserializes, runs Validate
 * and then calls the private constructor. A failed read, parse or check is logged and yields null,
 * so callers of Shipped, Load and Parse must handle a missing result. Once an instance exists,
 * asking for an unknown name throws instead. The setting classes after the main class are plain
 * data filled by the deserializer and handed out as they are.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Animation;
using Engine.Core;
using Engine.Logging;

namespace Bubbles.Grid.Views;

/// <summary>
/// The authored data of the special item views, from content/settings/special_item_views.json: the clips (name,
/// length, loop, timed events), the state machines, the skeletons of flying items and each view's fields. The views
/// draw themselves from a clip's name and time, so a clip needs no frames.
/// </summary>
public sealed class SpecialItemViewSettings
{
    public const string RelativePath = "content/settings/special_item_views.json";

    /// <summary>
    /// Strict reading makes authoring slips fail at load. A misspelled key such as "lenght" is
    /// refused as unmapped, a number in quotes is refused, and an enum value must be given by name,
    /// not as an integer. Comments and trailing commas are allowed because the file is edited by
    /// hand. Adding a key to the JSON therefore needs a matching property first.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.Strict,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
        // A null where a section or list is expected is refused by the reader rather than met later as a crash.
        RespectNullableAnnotations = true,
    };

    /// <summary>
    /// Lazy keeps whatever the first load returned, null included, so a missing or broken file is
    /// logged once and not tried again until the process restarts. The path starts from the
    /// program's base directory, so the current working directory has no influence.
    /// </summary>
    private static readonly Lazy<SpecialItemViewSettings?> ShippedSettings = new(() => Load(Path.Combine(AppContext.BaseDirectory, RelativePath)));

    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "Spin" and "spin" are two clips. The sets in
    /// ValidateNames compare the same way, so a reference that passes validation is also found
    /// here.
    /// </summary>
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorController> _controllers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SkeletonData> _skeletons = new(StringComparer.Ordinal);

    /// <summary>
    /// Expects a file that has passed Validate. The lists are walked without null checks on their
    /// items, and Dictionary.Add throws on a repeated name.
    /// </summary>
    private SpecialItemViewSettings(SettingsFile file)
    {
        File = file;
        // Clips must be built before the controllers, because BuildController fetches the clip of
        // every state from _clips through Clip(). Swapping the two loops would make that lookup
        // throw.
        foreach (var c in file.Clips)
        {
            var clip = new AnimationClip(c.Name, c.Length, c.Loop);
            foreach (var e in c.Events ?? []) clip.AddEvent(e.Time, e.Function, e.Parameter);
            _clips.Add(c.Name, clip);
        }
        foreach (var c in file.Controllers) _controllers.Add(c.Name, BuildController(c));
        // Skeletons carry their own animations and events and refer to no clip or controller, so
        // their place in this order does not matter.
        foreach (var s in file.Skeletons)
        {
            var data = new SkeletonData(s.Name);
            foreach (var a in s.Animations)
            {
                var animation = data.AddAnimation(a.Name, a.Duration);
                foreach (var e in a.Events ?? []) animation.AddEvent(e.Time, e.Function, e.Parameter);
            }
            _skeletons.Add(s.Name, data);
        }
    }

    /// <summary>The shipped settings, read once; null (logged) when the file is missing or broken.</summary>
    public static SpecialItemViewSettings? Shipped => ShippedSettings.Value;

    public RocketSettings Rocket => File.Rocket;
    public RocketTurnSettings RocketTurn => File.RocketTurn;
    public PoisonSettings Poison => File.Poison;
    public FrostPotionSettings FrostPotion => File.FrostPotion;
    public ButterflySettings Butterfly => File.Butterfly;
    public CannonSettings Cannon => File.Cannon;
    public EggSettings Egg => File.Egg;
    public CloneSettings Clone => File.Clone;

    /// <summary>
    /// Stays private because its entry types are private; the properties above expose the public
    /// sections. Inside this class the plain name File means this property, not System.IO.File.
    /// </summary>
    private SettingsFile File { get; }

    /// <summary>
    /// Hands out the stored instance, so callers asking for the same name share one clip, and a
    /// change made through one of them shows up for the others. An unknown name throws here, close
    /// to the mistake, rather than returning null.
    /// </summary>
    public AnimationClip Clip(string name) => _clips.TryGetValue(name, out var c)
        ? c : throw new KeyNotFoundException($"SpecialItemViewSettings: no clip clip=\"{name}\"");

    public AnimatorController Controller(string name) => _controllers.TryGetValue(name, out var c)
        ? c : throw new KeyNotFoundException($"SpecialItemViewSettings: no state machine controller=\"{name}\"");

    public SkeletonData Skeleton(string name) => _skeletons.TryGetValue(name, out var s)
        ? s : throw new KeyNotFoundException($"SpecialItemViewSettings: no skeleton skeleton=\"{name}\"");

    /// <summary>Far above the shipped file; a larger one is refused unread.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>
    /// Reading problems come back from TryReadText as an error text rather than a result, and are
    /// logged with the path. Problems in the content are left to Parse, which gets the path so that
    /// its log lines can name the file.
    /// </summary>
    public static SpecialItemViewSettings? Load(string path)
    {
        if (!BoundedFile.TryReadText(path, MaxFileBytes, out var json, out var error))
        {
            Log.Error($"SpecialItemViewSettings: cannot read the settings, special views are left out path=\"{path}\", error=\"{error}\"");
            return null;
        }
        return Parse(json, path);
    }

    /// <summary>Null, with the problem logged, for text that is not valid settings.</summary>
    public static SpecialItemViewSettings? Parse(string json, string source = "text")
    {
        // Nullable because the JSON text "null" deserializes to null without an exception; that
        // case is reported as "empty file" below. Text of zero length is not valid JSON and ends
        // in the JsonException branch instead.
        SettingsFile? file;
        try
        {
            file = JsonSerializer.Deserialize<SettingsFile>(json, Options);
        }
        catch (JsonException e)
        {
            Log.Error($"SpecialItemViewSettings: broken settings, special views are left out path=\"{source}\", error=\"{e.Message}\"");
            return null;
        }
        var problem = file == null ? "empty file" : Validate(file);
        if (problem != null)
        {
            Log.Error($"SpecialItemViewSettings: invalid settings, special views are left out path=\"{source}\", problem=\"{problem}\"");
            return null;
        }
        // A second net for what the engine types may refuse while the objects are built.
        // KeyNotFoundException is not in the filter, so an unknown clip in a state has to be
        // caught beforehand by ValidateNames.
        try
        {
            return new SpecialItemViewSettings(file!);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NullReferenceException)
        {
            Log.Error($"SpecialItemViewSettings: invalid settings, special views are left out path=\"{source}\", problem=\"{e.Message}\"");
            return null;
        }
    }

    /// <summary>Longest clip, flight or wait the views accept, in seconds.</summary>
    public const float MaxDuration = 60f;
    /// <summary>Bound of every distance, scale and ratio, in cells.</summary>
    public const float MaxDistance = 50f;
    /// <summary>
    /// Applied in both directions, so rocket angles and the values of the rotation curve may be
    /// negative.
    /// </summary>
    public const float MaxAngle = 3600f;

    /// <summary>
    /// Order matters: the null check comes first because the two later passes dereference list
    /// items freely. The ?? chain stops at the first problem, so one run reports one problem, and
    /// null means the file is valid.
    /// </summary>
    private static string? Validate(SettingsFile f) => ValidateNulls(f) ?? ValidateNumbers(f) ?? ValidateNames(f);

    // Inside lists the reader lets a null through; every list is checked here, so later code may trust its items.
    private static string? ValidateNulls(SettingsFile f)
    {
        // A list that is itself null counts as fine, since optional lists such as events or
        // triggers may be left out. The annotations on the entry classes describe the items as
        // non-null, yet the reader does not enforce that inside collections.
        static string? NoNull<T>(IEnumerable<T?>? items, string where) => items != null && items.Any(i => i == null) ? $"{where} holds a null entry" : null;
        // Outer lists are checked before anything reads their items. With clips [a, null] the
        // chain ends at "clips holds a null entry" before c.Events is touched, and a controller's
        // layers are checked before l.States. A new list in the file needs its own check here,
        // placed after the check of the list that contains it.
        return NoNull(f.Clips, "clips") ?? NoNull(f.Controllers, "controllers") ?? NoNull(f.Skeletons, "skeletons")
            ?? f.Clips.Select(c => NoNull(c.Events, $"clip=\"{c.Name}\" events")).FirstOrDefault(p => p != null)
            ?? f.Controllers.Select(c => NoNull(c.Layers, $"controller=\"{c.Name}\" layers") ?? NoNull(c.Triggers, $"controller=\"{c.Name}\" triggers")
                ?? NoNull(c.Bools, $"controller=\"{c.Name}\" bools")
                ?? c.Layers.Select(l => NoNull(l.States, $"controller=\"{c.Name}\" layer states") ?? NoNull(l.Transitions, $"controller=\"{c.Name}\" layer transitions"))
                    .FirstOrDefault(p => p != null)).FirstOrDefault(p => p != null)
            ?? f.Skeletons.Select(s => NoNull(s.Animations, $"skeleton=\"{s.Name}\" animations")
                ?? s.Animations.Select(a => NoNull(a.Events, $"skeleton=\"{s.Name}\" animation events")).FirstOrDefault(p => p != null)).FirstOrDefault(p => p != null)
            ?? NoNull(f.RocketTurn.Angles, "rocketTurn.angles") ?? NoNull(f.FrostPotion.RotationCurve, "frostPotion.rotationCurve")
            ?? NoNull(f.Clone.Changes, "clone.changes");
    }

    private static string? ValidateNumbers(SettingsFile f)
    {
        // Returns null for a value within the inclusive bounds, otherwise the message. NaN and
        // infinities are refused by IsFinite. Callers that word their own message pass an empty
        // name and just test the result for null.
        static string? Range(float value, float min, float max, string where) =>
            float.IsFinite(value) && value >= min && value <= max ? null : $"{where} must be {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
        var curve = f.FrostPotion.RotationCurve;
        // The length is tested first, which keeps the two index reads within the array. [0.5, 90]
        // passes; [0.5] fails on length and [61, 0] fails because the time exceeds 60. An empty
        // curve passes this loop and is refused in ValidateNames.
        for (var i = 0; i < curve.Count; i++)
            if (curve[i].Length != 2 || Range(curve[i][0], 0f, MaxDuration, "") != null || Range(curve[i][1], -MaxAngle, MaxAngle, "") != null)
                return $"frostPotion.rotationCurve[{i}] must be [time, value] with time 0 to {MaxDuration.ToString(CultureInfo.InvariantCulture)}";
        // An exit time is optional: the pattern skips a transition without one, so the range
        // applies just to those that set it.
        foreach (var c in f.Controllers)
        foreach (var l in c.Layers)
        foreach (var t in l.Transitions ?? [])
            if (t.ExitTime is { } exit && Range(exit, 0f, MaxDuration, "") != null) return $"controller=\"{c.Name}\" exitTime must be 0 to {MaxDuration.ToString(CultureInfo.InvariantCulture)}";
        // The angle query is lazy and stops at the first bad entry; an empty angle list gives null
        // and the chain moves on. Throw height may be negative, while the butterfly values start
        // at 0.
        return f.RocketTurn.Angles.Select(a => Range(a.Angle, -MaxAngle, MaxAngle, $"rocketTurn angle of type=\"{a.Type}\"")).FirstOrDefault(p => p != null)
            ?? Range(f.FrostPotion.ThrowHeight, -MaxDistance, MaxDistance, "frostPotion.throwHeight")
            ?? Range(f.Butterfly.MaxFlyToTargetDuration, 0f, MaxDuration, "butterfly.maxFlyToTargetDuration")
            ?? Range(f.Butterfly.FlyToTargetDurationRatioPerCell, 0f, MaxDistance, "butterfly.flyToTargetDurationRatioPerCell")
            ?? Range(f.Butterfly.FlyAroundRadius, 0f, MaxDistance, "butterfly.flyAroundRadius")
            ?? Range(f.Butterfly.FlyAroundScale, 0f, MaxDistance, "butterfly.flyAroundScale");
    }

    /// <summary>
    /// Collects the declared names and checks references against them. Clips come first because
    /// controller states refer to them, and the sections at the end refer to clips, controllers and
    /// skeletons alike, so all three sets must be complete by then.
    /// </summary>
    private static string? ValidateNames(SettingsFile f)
    {
        var clips = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in f.Clips)
        {
            if (string.IsNullOrEmpty(c.Name) || !clips.Add(c.Name)) return $"clip name=\"{c.Name}\" is empty or repeated";
            if (!IsDuration(c.Length)) return $"clip=\"{c.Name}\" length must be 0 to {MaxDuration}";
            // An event exactly at the end is accepted: in a clip of length 0.5 an event at 0.5
            // passes and one at 0.6 is refused.
            foreach (var e in c.Events ?? [])
                if (!IsDuration(e.Time) || e.Time > c.Length || string.IsNullOrEmpty(e.Function)) return $"clip=\"{c.Name}\" has an event outside it or without a function";
        }
        var controllers = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in f.Controllers)
        {
            if (!controllers.Add(c.Name)) return $"controller=\"{c.Name}\" is repeated";
            foreach (var layer in c.Layers)
            {
                // Created anew for each layer, so two layers may reuse a state name, and a
                // transition can join states of its own layer but not reach into another.
                var states = new HashSet<string>(StringComparer.Ordinal);
                foreach (var s in layer.States)
                {
                    if (!states.Add(s.Name)) return $"controller=\"{c.Name}\" repeats state=\"{s.Name}\"";
                    if (!clips.Contains(s.Clip)) return $"controller=\"{c.Name}\" state=\"{s.Name}\" names an unknown clip=\"{s.Clip}\"";
                }
                foreach (var t in layer.Transitions ?? [])
                {
                    // "*" is accepted as the source alone; the target must be a real state.
                    // BuildController relies on this check when it uses the result of FindState
                    // without testing for null.
                    if ((t.From != AnyState && !states.Contains(t.From)) || !states.Contains(t.To)) return $"controller=\"{c.Name}\" has a transition between unknown states from=\"{t.From}\", to=\"{t.To}\"";
                    // Triggers and bools are declared per controller, not per layer. A left-out
                    // list counts as empty, so a transition naming a trigger then fails.
                    if (t.Trigger != null && !(c.Triggers ?? []).Contains(t.Trigger)) return $"controller=\"{c.Name}\" has an undeclared trigger=\"{t.Trigger}\"";
                    if (t.Bool != null && !(c.Bools ?? []).Contains(t.Bool)) return $"controller=\"{c.Name}\" has an undeclared bool=\"{t.Bool}\"";
                }
            }
        }
        var skeletons = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in f.Skeletons)
        {
            if (!skeletons.Add(s.Name)) return $"skeleton=\"{s.Name}\" is repeated";
            foreach (var a in s.Animations)
                if (!IsDuration(a.Duration)) return $"skeleton=\"{s.Name}\" animation=\"{a.Name}\" duration must be 0 to {MaxDuration}";
        }

        // Local helper that returns a problem text or null, unlike the method of the same name
        // that returns the clip itself.
        string? Clip(string name, string where) => clips.Contains(name) ? null : $"{where} names an unknown clip=\"{name}\"";
        string? Duration(float value, string where) => IsDuration(value) ? null : $"{where} must be 0 to {MaxDuration}";
        // Checks the sections in turn and reports the first failure. A new field that names a
        // clip, controller or skeleton belongs in this chain; otherwise a bad name surfaces later
        // as an exception from the lookup in the view.
        return Clip(f.Rocket.LaunchClip, "rocket") ?? Duration(f.Rocket.FlyDuration, "rocket.flyDuration")
            ?? Clip(f.RocketTurn.SpinClip, "rocketTurn")
            ?? Clip(f.Poison.AppearClip, "poison") ?? Clip(f.Poison.DisappearClip, "poison")
            ?? (controllers.Contains(f.Poison.SpitController) ? null : $"poison names an unknown controller=\"{f.Poison.SpitController}\"")
            ?? Clip(f.FrostPotion.ExplosionClip, "frostPotion") ?? Duration(f.FrostPotion.ThrowDuration, "frostPotion.throwDuration")
            ?? Duration(f.FrostPotion.BottleRotationDuration, "frostPotion.bottleRotationDuration")
            ?? Duration(f.FrostPotion.WaitAfterThrowDelaySec, "frostPotion.waitAfterThrowDelaySec")
            ?? Duration(f.FrostPotion.DisappearDuration, "frostPotion.disappearDuration")
            ?? (f.FrostPotion.RotationCurve.Count > 0 ? null : "frostPotion.rotationCurve needs a key")
            ?? (skeletons.Contains(f.Butterfly.Skeleton) ? null : $"butterfly names an unknown skeleton=\"{f.Butterfly.Skeleton}\"")
            ?? Duration(f.Butterfly.MinFlyToTargetDuration, "butterfly.minFlyToTargetDuration")
            ?? Duration(f.Butterfly.FlyAroundDuration, "butterfly.flyAroundDuration")
            ?? Duration(f.Butterfly.RestoreScaleDuration, "butterfly.restoreScaleDuration")
            ?? (controllers.Contains(f.Cannon.Controller) ? null : $"cannon names an unknown controller=\"{f.Cannon.Controller}\"")
            ?? Clip(f.Egg.AppearClip, "egg") ?? Clip(f.Egg.CrackClip, "egg") ?? Clip(f.Egg.HatchClip, "egg")
            ?? f.Clone.Changes.Select(c => Clip(c.Clip, "clone")).FirstOrDefault(p => p != null);
    }

    /// <summary>
    /// Both ends are allowed. NaN fails since any comparison with it is false, and infinity fails
    /// the upper bound, so no separate IsFinite test is needed.
    /// </summary>
    private static bool IsDuration(float value) => value >= 0f && value <= MaxDuration;

    /// <summary>
    /// Compared with a transition's "from" both in validation and in building; the two must agree
    /// on the same marker.
    /// </summary>
    private const string AnyState = "*";

    /// <summary>
    /// An instance method because states take their clips from _clips. Within a layer, states are
    /// added before transitions, as a transition looks up its source state by name.
    /// </summary>
    private AnimatorController BuildController(ControllerEntry c)
    {
        var controller = new AnimatorController(c.Name);
        // Parameters are declared on the controller before any transition refers to them.
        foreach (var trigger in c.Triggers ?? []) controller.AddTrigger(trigger);
        foreach (var b in c.Bools ?? []) controller.AddBool(b);
        for (var i = 0; i < c.Layers.Count; i++)
        {
            var entry = c.Layers[i];
            // The controller already has a base layer, so the first entry fills that one and its
            // name is not passed on. With layers "main" and "face", AddLayer is called just for
            // "face".
            var layer = i == 0 ? controller.BaseLayer : controller.AddLayer(entry.Name);
            foreach (var s in entry.States)
            {
                layer.AddState(s.Name, Clip(s.Clip));
            }
            foreach (var t in entry.Transitions ?? [])
            {
                var transition = t.From == AnyState ? layer.AddAnyStateTransition(t.To) : layer.FindState(t.From)!.AddTransition(t.To);
                // The three conditions are independent settings, and one transition may carry
                // several of them. A bool condition without "value" waits for true.
                if (t.Trigger != null) transition.WhenTrigger(t.Trigger);
                if (t.Bool != null) transition.WhenBool(t.Bool, t.Value ?? true);
                if (t.ExitTime is { } exit) transition.AfterExitTime(exit);
            }
        }
        return controller;
    }

    // ---- the file ----

    private sealed class SettingsFile
    {
        /// <summary>
        /// Required together with the nullable rule in Options means that a section that is missing
        /// or null stops the load with a JsonException, so the code above can read the sections
        /// directly.
        /// </summary>
        public required List<ClipEntry> Clips { get; init; }
        public required List<ControllerEntry> Controllers { get; init; }
        public required List<SkeletonEntry> Skeletons { get; init; }
        public required RocketSettings Rocket { get; init; }
        public required RocketTurnSettings RocketTurn { get; init; }
        public required PoisonSettings Poison { get; init; }
        public required FrostPotionSettings FrostPotion { get; init; }
        public required ButterflySettings Butterfly { get; init; }
        public required CannonSettings Cannon { get; init; }
        public required EggSettings Egg { get; init; }
        public required CloneSettings Clone { get; init; }
    }

    private sealed class ClipEntry
    {
        public required string Name { get; init; }
        public required float Length { get; init; }
        /// <summary>
        /// May be left out, which gives false: a clip plays without looping unless the file says
        /// so.
        /// </summary>
        public bool Loop { get; init; }
        public List<EventEntry>? Events { get; init; }
    }

    /// <summary>
    /// Shared by clips and skeletal animations; both pass time, function and parameter on to
    /// AddEvent. A left-out parameter arrives there as null.
    /// </summary>
    private sealed class EventEntry
    {
        public required float Time { get; init; }
        public required string Function { get; init; }
        public string? Parameter { get; init; }
    }

    private sealed class ControllerEntry
    {
        public required string Name { get; init; }
        public List<string>? Triggers { get; init; }
        public List<string>? Bools { get; init; }
        public required List<LayerEntry> Layers { get; init; }
    }

    private sealed class LayerEntry
    {
        /// <summary>
        /// Required for the first layer too, although BuildController uses it just for the later
        /// ones.
        /// </summary>
        public required string Name { get; init; }
        public required List<StateEntry> States { get; init; }
        public List<TransitionEntry>? Transitions { get; init; }
    }

    private sealed class StateEntry
    {
        public required string Name { get; init; }
        /// <summary>
        /// Must match a declared clip; several states may name the same one and then share its
        /// instance.
        /// </summary>
        public required string Clip { get; init; }
    }

    private sealed class TransitionEntry
    {
        /// <summary>A state's name, or "*" for any state.</summary>
        public required string From { get; init; }
        public required string To { get; init; }
        public string? Trigger { get; init; }
        public string? Bool { get; init; }
        /// <summary>
        /// Nullable so that leaving it out can mean true rather than the false a plain bool would
        /// give. It has no effect unless Bool is set.
        /// </summary>
        public bool? Value { get; init; }
        public float? ExitTime { get; init; }
    }

    private sealed class SkeletonEntry
    {
        public required string Name { get; init; }
        public required List<SkeletalAnimationEntry> Animations { get; init; }
    }

    private sealed class SkeletalAnimationEntry
    {
        public required string Name { get; init; }
        public required float Duration { get; init; }
        public List<EventEntry>? Events { get; init; }
    }
}

/// <summary>
/// The launch clip must be among the declared clips, and the fly duration must lie between 0 and 60
/// seconds.
/// </summary>
public sealed class RocketSettings
{
    public required string LaunchClip { get; init; }
    public required string ExplodedEvent { get; init; }
    public required float FlyDuration { get; init; }
    public required string LaunchSortingLayer { get; init; }
}

/// <summary>The turn of a rocket to its next direction: a spin clip and the angle of each rocket type.</summary>
public sealed class RocketTurnSettings
{
    public required string SpinClip { get; init; }
    public required List<TypeAngle> Angles { get; init; }
}

/// <summary>
/// One entry of the angle list. The type is written as an enum name in the JSON, and the angle may
/// lie between -3600 and 3600.
/// </summary>
public sealed class TypeAngle
{
    public required GridItemType Type { get; init; }
    public required float Angle { get; init; }
}

/// <summary>
/// Mixes two kinds of reference: the appear and disappear names are resolved as clips, while the
/// spit is a state machine and has to be a declared controller.
/// </summary>
public sealed class PoisonSettings
{
    public required string AppearClip { get; init; }
    public required string DisappearClip { get; init; }
    public required string SpitController { get; init; }
    public required string SpitAppearTrigger { get; init; }
}

public sealed class FrostPotionSettings
{
    public required float ThrowDuration { get; init; }
    /// <summary>How high above the straight line the bottle arcs, in cells.</summary>
    public required float ThrowHeight { get; init; }
    public required float BottleRotationDuration { get; init; }
    /// <summary>Keys [time, value] of the bottle's turn, with flat tangents.</summary>
    public required List<float[]> RotationCurve { get; init; }
    /// <summary>
    /// In seconds, as the suffix says, and held to the same 0 to 60 range as the other durations
    /// here.
    /// </summary>
    public required float WaitAfterThrowDelaySec { get; init; }
    public required string ExplosionClip { get; init; }
    public required float DisappearDuration { get; init; }

    /// <summary>
    /// Builds a new curve on every call, so a caller that samples it repeatedly should keep the
    /// result. The keys [0, 0] and [0.5, 360] become two keyframes in list order; nothing is sorted
    /// here. Loaded settings hold pairs exactly, so the length filter drops nothing from them.
    /// </summary>
    public AnimationCurve Curve() =>
        new(RotationCurve.Where(k => k.Length >= 2).Select(k => new Keyframe(k[0], k[1])).ToArray());
}

/// <summary>
/// Skeleton must name a declared skeleton. The durations may run from 0 to 60 seconds, whereas the
/// per-cell ratio, radius and scale are bounded by 0 and 50.
/// </summary>
public sealed class ButterflySettings
{
    public required string Skeleton { get; init; }
    public required string BlowAnimation { get; init; }
    public required string FlyAnimation { get; init; }
    public required float MaxFlyToTargetDuration { get; init; }
    public required float MinFlyToTargetDuration { get; init; }
    public required float FlyToTargetDurationRatioPerCell { get; init; }
    public required float FlyAroundRadius { get; init; }
    public required float FlyAroundDuration { get; init; }
    public required float FlyAroundScale { get; init; }
    public required float RestoreScaleDuration { get; init; }
}

/// <summary>
/// Holds a controller name that validation has matched against the declared controllers, so
/// Controller() finds it.
/// </summary>
public sealed class CannonSettings
{
    public required string Controller { get; init; }
}

/// <summary>
/// All three names must be declared clips; an unknown one makes the whole settings file invalid,
/// not just the egg.
/// </summary>
public sealed class EggSettings
{
    public required string AppearClip { get; init; }
    /// <summary>Plays while the egg shakes before it hatches; its length is the shake's.</summary>
    public required string CrackClip { get; init; }
    public required string HatchClip { get; init; }
}

/// <summary>A clone takes a colour: per colour the clip to play and the clip event that ends the change.</summary>
public sealed class CloneSettings
{
    public required List<CloneChange> Changes { get; init; }
}

/// <summary>
/// The type is read by enum name, and validation requires the clip to be declared. The list itself
/// may be empty, in which case there is nothing to check.
/// </summary>
public sealed class CloneChange
{
    public required GridItemType Type { get; init; }
    public required string Clip { get; init; }
    public required string CompletedEvent { get; init; }
}
