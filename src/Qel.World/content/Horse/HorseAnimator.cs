/*
 * Poses the horse by arithmetic instead of recorded clips. Each frame Update hands scaled time to
 * Evaluate, which eases the speed and the pose weights, lets the gaits, the active poses and the
 * jump add their angles into a fresh Pose, and has Write lay that sum over the rest pose. Layers
 * only add, so they can overlap during a change of pose. Bind has to run first, while the bones
 * still stand at rest; without bones Evaluate does nothing. The clock, stride phase, smoothed
 * speed and weights are what carries over between frames.
 */
using System.Numerics;
using Qel.Platform.Core;

namespace Qel.World.Content.Horse;

/// <summary>The horse's animation controller, shaped like a classic animator: a float "Speed" that blends
/// stand, walk, trot and gallop, a bool "Jump" and seven pose bools. It turns the bones each frame from
/// their rest pose; switched off (while the body is a loose ragdoll) it writes nothing.</summary>
public sealed class HorseAnimator : Qel.Platform.Animation.Animator
{
    /// <summary>
    /// Each name serves as bool parameter, as key in _weights and as case in PoseLayer. A name
    /// added here without a case would ease in and move nothing.
    /// </summary>
    public static readonly string[] PoseNames = { "Neigh", "Paw", "Kick", "Dance", "Death", "Scratch", "Sleep" };
    const float EaseTime = 0.25f;

    /// <summary>
    /// Linear progress from 0 to 1 for "Jump" and the seven poses; Ease shapes it at the point of
    /// use, so the stored value stays linear.
    /// </summary>
    readonly Dictionary<string, float> _weights = new();
    /// <summary>
    /// Bones by rig name with the local position and rotation they had at Bind; Write starts from
    /// these and not from the last frame, so errors can't build up.
    /// </summary>
    readonly Dictionary<string, (Transform t, Vector3 pos, Quaternion rot)> _bones = new();
    Transform? _tail;
    Quaternion _tailRest;
    /// <summary>
    /// Position within the current stride, from 0 up to 1, shared by the legs, neck, body and tail
    /// so that they keep time with one another.
    /// </summary>
    float _phase;
    float _time;
    float _smoothSpeed;

    /// <summary>Playback speed multiplier (ice doubles it).</summary>
    public float speed
    {
        // Scales the time step, and with it strides, easing and sway alike. It is separate from
        // the float parameter "Speed", which picks the gait.
        get => Speed;
        set => Speed = value;
    }

    public bool enabled
    {
        get => Enabled;
        set => Enabled = value;
    }

    /// <summary>
    /// Sets up the parameters and weights together, since Evaluate walks the keys of _weights and
    /// reads the bool of the same name for each.
    /// </summary>
    public HorseAnimator()
    {
        SetFloat("Speed", 0f);
        SetBool("Jump", false);
        _weights["Jump"] = 0f;
        foreach (var p in PoseNames)
        {
            SetBool(p, false);
            _weights[p] = 0f;
        }
    }

    /// <summary>Takes the bones (by rig name) and the tail, remembering their rest pose.</summary>
    public void Bind(IReadOnlyDictionary<string, Transform> bones, Transform? tail)
    {
        // Whatever pose the bones hold now becomes their rest pose, so binding again in
        // mid-animation would bake that pose in.
        _bones.Clear();
        foreach (var (name, t) in bones) _bones[name] = (t, t.LocalPosition, t.LocalRotation);
        _tail = tail;
        if (tail != null) _tailRest = tail.LocalRotation;
    }

    /// <summary>How far a pose has eased in (0..1), for tests and for whoever needs to know.</summary>
    public float Weight(string name) => _weights.TryGetValue(name, out var w) ? w : 0f;

    protected override void Update() => Evaluate(Time.DeltaTime * speed);

    /// <summary>Advances the animation by dt and writes the pose.</summary>
    public void Evaluate(float dt)
    {
        if (_bones.Count == 0) return;
        _time += dt;
        // A negative speed counts as standing.
        float target = MathF.Max(0, GetFloat("Speed"));
        // Closes a share of the gap each step, so gaits melt into one another. At dt = 1/60 the
        // share is 0.1: from 0 towards 6 it goes 0.6, then 1.14. The clamp stops an overshoot when
        // dt exceeds 1/6 s.
        _smoothSpeed += (target - _smoothSpeed) * Math.Clamp(dt * 6, 0, 1);
        // Walks a copy of the keys because the loop writes to the same dictionary.
        foreach (var key in _weights.Keys.ToArray())
        {
            float goal = GetBool(key) ? 1 : 0;
            // The step for this frame: a jump eases in or out fully in 0.15 s, a pose in 0.25 s.
            // With dt = 0.05 that is a third against a fifth.
            float rate = key == "Jump" ? dt / 0.15f : dt / EaseTime;
            _weights[key] = MathUtil.MoveTowards(_weights[key], goal, rate);
        }

        var pose = new Pose();
        // Runs even when standing, and before Write, because it advances the phase that Write uses
        // for the tail.
        Gaits(pose, dt);
        foreach (var p in PoseNames)
        {
            float w = Ease(_weights[p]);
            if (w > 0) PoseLayer(p, w, pose);
        }
        float jw = Ease(_weights["Jump"]);
        if (jw > 0) JumpLayer(jw, pose);
        Write(pose);
    }

    /// <summary>
    /// Smoothstep, flat at both ends so a pose starts and stops without a jerk: 0.25 gives 0.156,
    /// 0.5 gives 0.5, and 0 and 1 stay put.
    /// </summary>
    static float Ease(float w) => w * w * (3 - 2 * w);

    // Gait blend weights by speed: stand 0, walk ~2.5, trot ~6, gallop ~9.5 and above.
    static (float stand, float walk, float trot, float gallop) GaitWeights(float s)
    {
        // Linear blend between the two keys around s, so the weights add up to 1 for any s from 0
        // up. For s = 4.25, t = 1.75 / 3.5 = 0.5: half walk, half trot. From 9.5 on it is pure
        // gallop.
        float[] keys = { 0f, 2.5f, 6f, 9.5f };
        var w = new float[4];
        if (s >= keys[3]) w[3] = 1;
        else
            for (int i = 0; i < 3; i++)
                if (s >= keys[i] && s < keys[i + 1])
                {
                    float t = (s - keys[i]) / (keys[i + 1] - keys[i]);
                    w[i] = 1 - t;
                    w[i + 1] = t;
                }
        return (w[0], w[1], w[2], w[3]);
    }

    void Gaits(Pose pose, float dt)
    {
        // The stand weight is dropped because standing is the rest pose and adds no angles. Near a
        // standstill the other three sum to less than 1, which shrinks the whole movement.
        var (_, walk, trot, gallop) = GaitWeights(_smoothSpeed);
        float freq = walk * 0.95f + trot * 1.45f + gallop * 2.1f;
        // Strides per second are added up instead of computed from the clock, so a change of
        // frequency alters the pace without making the legs jump to another point of the stride.
        _phase = (_phase + freq * dt) % 1f;
        if (walk + trot + gallop <= 0) return;

        // legs in order FL, FR, HL, HR: phase offsets and swing amplitudes per gait
        string[] uppers = { "legforeupper_L", "legforeupper_R", "leghindupper_L", "leghindupper_R" };
        // The walk spaces the feet a quarter stride apart. The trot moves diagonal pairs together
        // (FL with HR, FR with HL), half a stride apart. In the gallop FL and HR share an offset,
        // with HL and FR on their own.
        float[] walkOff = { 0.25f, 0.75f, 0f, 0.5f };
        float[] trotOff = { 0f, 0.5f, 0.5f, 0f };
        float[] gallopOff = { 0.3f, 0.55f, 0f, 0.3f };
        for (int i = 0; i < 4; i++)
        {
            bool fore = i < 2;
            // The arguments after the phase are the share of the stride spent on the ground, the
            // swing of the upper leg and the fold of the knee in degrees. Faster gaits have less
            // ground time and bigger angles. All three cycles are computed and then mixed by
            // weight.
            var (u1, l1) = LegCycle(_phase + walkOff[i], 0.65f, 17, 40, fore);
            var (u2, l2) = LegCycle(_phase + trotOff[i], 0.5f, 24, 65, fore);
            var (u3, l3) = LegCycle(_phase + gallopOff[i], 0.4f, 36, 85, fore);
            pose.Add(uppers[i], new Vector3(walk * u1 + trot * u2 + gallop * u3, 0, 0));
            // The lower bone's name comes from the upper's, as in legforeupper_L to
            // legforelower_L, so the rig names must keep this pairing.
            pose.Add(uppers[i].Replace("upper", "lower"), new Vector3(walk * l1 + trot * l2 + gallop * l3, 0, 0));
        }
        float moving = walk + trot + gallop;
        float twice = MathF.Sin(_phase * MathF.Tau * 2);
        // head nods with the stride, the body bobs, the gallop rocks the body fore and aft
        pose.Add("neckbase", new Vector3(twice * (3 * walk + 2 * trot) + MathF.Sin(_phase * MathF.Tau) * 7 * gallop, 0, 0));
        pose.Add("neckend", new Vector3(twice * 3 * walk, 0, 0));
        pose.Add("PlayerHolder", new Vector3(MathF.Sin(_phase * MathF.Tau + 1f) * 4 * gallop, 0, 0));
        // The absolute value turns the double wave into four small rises per stride for walk and
        // trot; the gallop has one rise of up to 0.09 in the first half of the stride.
        pose.Lift += MathF.Abs(twice) * (0.02f * walk + 0.05f * trot) + MathF.Max(0, MathF.Sin(_phase * MathF.Tau)) * 0.09f * gallop;
        pose.Add("spinemid", new Vector3(0, 0, MathF.Sin(_phase * MathF.Tau) * 1.5f * moving));
    }

    /// <summary>One leg's angles at a phase: stance (foot on the ground sweeping back), then swing
    /// (lifted, knee folded, coming forward). Negative X swings a leg forward.</summary>
    static (float upper, float lower) LegCycle(float phase, float duty, float amp, float knee, bool fore)
    {
        // Keeps the fraction, since phase plus offset can pass 1: 1.3 becomes 0.3.
        float p = phase - MathF.Floor(phase);
        float upper, lower;
        if (p < duty)
        {
            float t = p / duty;
            upper = -amp + 2 * amp * t; // forward to back
            lower = 0;
        }
        else
        {
            float t = (p - duty) / (1 - duty);
            // Returns from +amp to -amp along a cosine, meeting the stance at both ends so the leg
            // never snaps. For the walk (duty 0.65) p = 0.825 gives t = 0.5: upper is 0 before the
            // extra foreleg lift, and fold is at its peak of 1.
            upper = amp - 2 * amp * (0.5f - 0.5f * MathF.Cos(MathF.PI * t));
            float fold = MathF.Sin(MathF.PI * t);
            // Fore and hind knees bend in opposite directions, the hind one by 70%: at full fold a
            // walk gives 40 and -28 degrees.
            lower = fore ? knee * fold : -knee * 0.7f * fold;
            if (fore) upper -= 8 * fold;
        }
        return (upper, lower);
    }

    void PoseLayer(string name, float w, Pose pose)
    {
        // Poses read the shared running clock, so a swaying or scraping motion joins at whatever
        // point the clock has reached; the weight hides this by starting at 0. An unknown name
        // adds nothing.
        float t = _time;
        switch (name)
        {
            case "Neigh": // head up, forelegs lift a little, a shake of the head
                pose.Add("PlayerHolder", new Vector3(-9, 0, 0) * w);
                pose.Add("neckbase", new Vector3(-28, MathF.Sin(t * 9) * 6, 0) * w);
                pose.Add("neckend", new Vector3(-25, 0, 0) * w);
                pose.Add("legforeupper_L", new Vector3(-25, 0, 0) * w);
                pose.Add("legforelower_L", new Vector3(55, 0, 0) * w);
                pose.Add("legforeupper_R", new Vector3(-18, 0, 0) * w);
                pose.Add("legforelower_R", new Vector3(45, 0, 0) * w);
                pose.Add("leghindupper_L", new Vector3(9, 0, 0) * w);
                pose.Add("leghindupper_R", new Vector3(9, 0, 0) * w);
                pose.Lift += 0.08f * w;
                pose.Tail += new Vector3(-20, MathF.Sin(t * 7) * 15, 0) * w;
                break;
            case "Paw": // the right foreleg scrapes the ground
            {
                // 1.4 scrapes a second. The upper leg moves between -2 and -38 degrees, and the
                // lower one folds from 35 to 65 only while s is positive.
                float s = MathF.Sin(t * MathF.Tau * 1.4f);
                pose.Add("legforeupper_R", new Vector3(-20 - 18 * s, 0, 0) * w);
                pose.Add("legforelower_R", new Vector3(35 + 30 * MathF.Max(0, s), 0, 0) * w);
                pose.Add("neckbase", new Vector3(18, 0, 0) * w);
                pose.Add("neckend", new Vector3(12, 0, 0) * w);
                break;
            }
            case "Kick": // hind legs out behind, head down
            {
                // a crouch held through the pose, and a kick out behind every 1.25 s
                float k = 0.25f + 0.75f * MathF.Pow(MathF.Max(0, MathF.Sin(t * MathF.Tau * 0.8f)), 2);
                pose.Add("PlayerHolder", new Vector3(12 * k, 0, 0) * w);
                // k runs from 0.25 to 1, so this leg goes from 15 degrees in the crouch to 60 at
                // the peak of the kick.
                pose.Add("leghindupper_L", new Vector3(60 * k, 0, 0) * w);
                pose.Add("leghindupper_R", new Vector3(55 * k, 0, 0) * w);
                pose.Add("leghindlower_L", new Vector3(20 * k, 0, 0) * w);
                pose.Add("leghindlower_R", new Vector3(20 * k, 0, 0) * w);
                pose.Add("legforeupper_L", new Vector3(-10 * k, 0, 0) * w);
                pose.Add("legforeupper_R", new Vector3(-10 * k, 0, 0) * w);
                pose.Add("neckbase", new Vector3(25 * k + 10, 0, 0) * w);
                pose.Tail += new Vector3(-40 * k, 0, 0) * w;
                break;
            }
            case "Dance": // a rhythmic sway with alternate steps, two beats a second
            {
                float beat = t * MathF.PI * 2;
                float sway = MathF.Sin(beat);
                pose.Add("PlayerHolder", new Vector3(-4, sway * 10, sway * 7) * w);
                pose.Add("spinemid", new Vector3(0, 0, -sway * 4 - 3) * w);
                pose.Add("neckbase", new Vector3(MathF.Abs(MathF.Sin(beat * 2)) * 12 - 12, -sway * 14, 0) * w);
                pose.Add("neckend", new Vector3(-10, sway * 8, 0) * w);
                // The forelegs use opposite halves of the sway, so one is lifted while the other
                // has its lift at 0.
                pose.Add("legforeupper_L", new Vector3(-30 * MathF.Max(0, sway), 0, 0) * w);
                pose.Add("legforelower_L", new Vector3(60 * MathF.Max(0, sway), 0, 0) * w);
                pose.Add("legforeupper_R", new Vector3(-30 * MathF.Max(0, -sway), 0, 0) * w);
                pose.Add("legforelower_R", new Vector3(60 * MathF.Max(0, -sway), 0, 0) * w);
                pose.Lift += MathF.Abs(MathF.Sin(beat * 2)) * 0.06f * w;
                pose.Tail += new Vector3(0, sway * 30, 0) * w;
                break;
            }
            case "Death": // falls on its side, legs stiff
                pose.Add("PlayerHolder", new Vector3(0, 0, 84) * w);
                // Rolling the body alone would leave it hanging in the air, so it is lowered as
                // well.
                pose.Lift -= 0.78f * w;
                pose.Shift += new Vector3(-0.1f, 0, 0) * w;
                pose.Add("neckbase", new Vector3(10, 0, 14) * w);
                pose.Add("neckend", new Vector3(20, 0, 0) * w);
                foreach (var (leg, a) in new[] { ("legforeupper_L", -22f), ("legforeupper_R", -12f), ("leghindupper_L", 20f), ("leghindupper_R", 12f) })
                    pose.Add(leg, new Vector3(a, 0, 0) * w);
                pose.Tail += new Vector3(-10, 0, 0) * w;
                break;
            case "Scratch": // a hind leg reaches forward to the neck, which bends round to meet it
            {
                // Four strokes a second, moving the upper leg between -69 and -81 degrees and the
                // lower between -13 and -37.
                float s = MathF.Sin(t * MathF.Tau * 4);
                pose.Add("neckbase", new Vector3(40, -45, 0) * w);
                pose.Add("neckend", new Vector3(10, -25, 0) * w);
                pose.Add("leghindupper_L", new Vector3(-75 - 6 * s, 0, 0) * w);
                pose.Add("leghindlower_L", new Vector3(-25 + 12 * s, 0, 0) * w);
                pose.Add("PlayerHolder", new Vector3(0, 0, -6) * w);
                break;
            }
            case "Sleep": // lies down, legs folded under, head low, breathing
            {
                float breathe = MathF.Sin(t * MathF.Tau * 0.3f);
                // Sinks the body by 0.768 to 0.792 as it breathes, about one breath every 3.3 s.
                pose.Lift -= (0.78f - breathe * 0.012f) * w;
                pose.Add("legforeupper_L", new Vector3(-75, 0, 0) * w);
                pose.Add("legforelower_L", new Vector3(150, 0, 0) * w);
                pose.Add("legforeupper_R", new Vector3(-70, 0, 0) * w);
                pose.Add("legforelower_R", new Vector3(145, 0, 0) * w);
                pose.Add("leghindupper_L", new Vector3(-75, 0, -8) * w);
                pose.Add("leghindlower_L", new Vector3(140, 0, 0) * w);
                pose.Add("leghindupper_R", new Vector3(-70, 0, 8) * w);
                pose.Add("leghindlower_R", new Vector3(140, 0, 0) * w);
                pose.Add("neckbase", new Vector3(38 + breathe * 2, 0, 0) * w);
                pose.Add("neckend", new Vector3(22, 0, 0) * w);
                pose.Tail += new Vector3(10, 0, 0) * w;
                break;
            }
        }
    }

    /// <summary>
    /// A fixed tuck with no clock in it; its movement comes from the weight and from the gaits
    /// still running underneath.
    /// </summary>
    static void JumpLayer(float w, Pose pose)
    {
        pose.Add("PlayerHolder", new Vector3(-10, 0, 0) * w);
        pose.Add("legforeupper_L", new Vector3(-50, 0, 0) * w);
        pose.Add("legforeupper_R", new Vector3(-45, 0, 0) * w);
        pose.Add("legforelower_L", new Vector3(100, 0, 0) * w);
        pose.Add("legforelower_R", new Vector3(95, 0, 0) * w);
        pose.Add("leghindupper_L", new Vector3(35, 0, 0) * w);
        pose.Add("leghindupper_R", new Vector3(35, 0, 0) * w);
        pose.Add("leghindlower_L", new Vector3(-20, 0, 0) * w);
        pose.Add("leghindlower_R", new Vector3(-20, 0, 0) * w);
        pose.Add("neckbase", new Vector3(-12, 0, 0) * w);
        pose.Tail += new Vector3(-25, 0, 0) * w;
    }

    void Write(Pose pose)
    {
        foreach (var (name, (t, pos, rot)) in _bones)
        {
            // A bone no layer touched gets zero and so returns to rest. Names in the pose that
            // were not bound are skipped.
            var e = pose.Angles.TryGetValue(name, out var a) ? a : Vector3.Zero;
            // The offset is multiplied on the right of the rest rotation, so its axes are those of
            // the bone at rest.
            t.LocalRotation = rot * MathUtil.Euler(e.X, e.Y, e.Z);
            // PlayerHolder alone carries the lift and shift of the body; the other bones are put
            // back at their rest position.
            t.LocalPosition = name == "PlayerHolder" ? pos + new Vector3(0, pose.Lift, 0) + pose.Shift : pos;
        }
        if (_tail != null)
        {
            // A slow idle sway of 8 degrees to either side, plus a swing with the stride that
            // reaches 10 degrees at speed 4 and is half that at 2.
            var sway = new Vector3(0, MathF.Sin(_time * 2.1f) * 8 + MathF.Sin(_phase * MathF.Tau) * 10 * MathF.Min(1, _smoothSpeed / 4), 0);
            var e = pose.Tail + sway;
            _tail.LocalRotation = _tailRest * MathUtil.Euler(e.X, e.Y, e.Z);
        }
    }

    /// <summary>
    /// The running sum of one frame: angles in degrees per bone, and offsets for the body and tail.
    /// Evaluate makes a new one each time, so nothing leaks into the next frame.
    /// </summary>
    sealed class Pose
    {
        public readonly Dictionary<string, Vector3> Angles = new();
        public float Lift;
        public Vector3 Shift;
        public Vector3 Tail;

        /// <summary>
        /// Adds to what earlier layers left, starting from zero. A gallop's +7 on neckbase and a
        /// full Neigh's -28 give -21.
        /// </summary>
        public void Add(string bone, Vector3 euler) => Angles[bone] = (Angles.TryGetValue(bone, out var e) ? e : Vector3.Zero) + euler;
    }
}
