using Velkor.Engine;
using Velkor.Engine.Scripting;

/// <summary>Lets script classes derive from <see cref="Behaviour"/>: each script object lives in the scene as an <see cref="Adaptor"/>.</summary>
public sealed class BehaviourAdapter : CrossBindingAdaptor
{
    public override Type BaseType => typeof(Behaviour);

    public override Type AdaptorType => typeof(Adaptor);

    /// <summary>The component for a script object, not yet on any scene object.</summary>
    public override object CreateInstance(ScriptDomain? appdomain, object instance) => new Adaptor(appdomain, instance);

    /// <summary>
    /// The component that carries a script object in the scene and forwards the engine's lifecycle to the script
    /// methods of the same names. Only the frame calls the script class has are taken, so adaptors whose scripts
    /// have no per-frame method cost nothing per frame.
    /// </summary>
    /// <remarks>
    /// Creation runs the script's <c>OnCreate</c> once, then (if the component is already enabled) its
    /// <c>OnEnable</c>. Every other event is forwarded only while <see cref="isVkBehaviour"/> is false and
    /// <see cref="isEngineBehaviour"/> is true, and the script's <c>OnEnable</c> never runs before its
    /// <c>OnCreate</c> has.
    /// </remarks>
    public sealed class Adaptor : Behaviour, IAdaptorInstance
    {
        object? instance;
        ScriptDomain? appdomain;

        /// <summary>The script class derives from the script-side behaviour base; only creation is forwarded.</summary>
        public bool isVkBehaviour;

        /// <summary>The script class derives from the engine's behaviour base; when false only creation is forwarded.</summary>
        public bool isEngineBehaviour = true;

        ScriptCall _onCreate;
        bool creationRan;
        ScriptCall _start;
        ScriptCall _update;
        ScriptCall _fixedUpdate;
        ScriptCall _lateUpdate;
        ScriptCall _onEnable;
        ScriptCall _onDisable;
        ScriptCall _onDestroy;

        /// <summary>The one the engine uses when the component is added; the caller then sets <see cref="Instance"/>.</summary>
        public Adaptor()
        {
            ForgetMethods();
        }

        public Adaptor(ScriptDomain? appdomain, object instance)
        {
            this.appdomain = appdomain;
            this.instance = instance;
            CarryScript(null);
            ForgetMethods();
        }

        /// <summary>
        /// The script object carried. A script behaviour's scene object, transform, enabled state and routines are
        /// this component's. Setting another one forgets what was looked up on the previous one and takes the frame
        /// calls the new one's class has.
        /// </summary>
        public object? Instance
        {
            get => instance;
            set
            {
                if (ReferenceEquals(instance, value))
                {
                    return;
                }
                var previous = instance;
                instance = value;
                CarryScript(previous);
                ForgetMethods();
            }
        }

        public ScriptDomain? AppDomain
        {
            get => appdomain;
            set => appdomain = value;
        }

        /// <summary>Whether the script's <c>OnCreate</c> has run.</summary>
        public bool CreationRan => creationRan;

        /// <summary>
        /// The creation step, for callers that add the component first and set <see cref="Instance"/> after: runs the
        /// script's <c>OnCreate</c> once, then its <c>OnEnable</c> if the component is enabled.
        /// </summary>
        public void RunCreation()
        {
            if (instance is null || creationRan || !_onCreate.Run(instance))
            {
                return;
            }
            creationRan = true;
            if (IsActiveAndEnabled)
            {
                RunEnable();
            }
        }

        protected override void OnCreate() => RunCreation();

        protected override void OnEnable() => RunEnable();

        protected override void Start()
        {
            if (Forwarding && _start.IsOverride)
            {
                ForwardStart((Behaviour)instance!);
            }
            else
            {
                Forward(ref _start);
            }
        }

        // The frame calls take the virtual call when the script overrides the engine's method: this runs for every
        // script behaviour every frame.
        protected override void Update()
        {
            if (Forwarding && _update.IsOverride)
            {
                ForwardUpdate((Behaviour)instance!);
            }
            else
            {
                Forward(ref _update);
            }
        }

        protected override void FixedUpdate()
        {
            if (Forwarding && _fixedUpdate.IsOverride)
            {
                ForwardFixedUpdate((Behaviour)instance!);
            }
            else
            {
                Forward(ref _fixedUpdate);
            }
        }

        protected override void LateUpdate()
        {
            if (Forwarding && _lateUpdate.IsOverride)
            {
                ForwardLateUpdate((Behaviour)instance!);
            }
            else
            {
                Forward(ref _lateUpdate);
            }
        }

        protected override void OnDisable() => Forward(ref _onDisable);

        protected override void OnDestroy() => Forward(ref _onDestroy);

        /// <summary>The script's text form when its class has one, else its class's full name.</summary>
        public override string ToString() => ScriptMethods.TextOf(instance);

        bool Forwarding => !isVkBehaviour && isEngineBehaviour && instance is not null;

        void RunEnable()
        {
            if (!Forwarding || !_onEnable.Exists(instance!) || !creationRan)
            {
                return;
            }
            _onEnable.Run(instance!);
        }

        void Forward(ref ScriptCall call)
        {
            if (Forwarding)
            {
                call.Run(instance!);
            }
        }

        void CarryScript(object? previous)
        {
            if (previous is Component released)
            {
                Carry(released, null);
            }
            if (instance is Component carried)
            {
                Carry(carried, this);
            }
        }

        void ForgetMethods()
        {
            _onCreate = new("OnCreate");
            creationRan = false;
            _start = new("Start");
            _update = new("Update");
            _fixedUpdate = new("FixedUpdate");
            _lateUpdate = new("LateUpdate");
            _onEnable = new("OnEnable");
            _onDisable = new("OnDisable");
            _onDestroy = new("OnDestroy");
            TakePhases(instance is null ? BehaviourPhases.None : FramePhasesOf(instance));
        }

        BehaviourPhases FramePhasesOf(object script)
        {
            var phases = BehaviourPhases.None;
            if (_start.Exists(script))
            {
                phases |= BehaviourPhases.Start;
            }
            if (_update.Exists(script))
            {
                phases |= BehaviourPhases.Update;
            }
            if (_fixedUpdate.Exists(script))
            {
                phases |= BehaviourPhases.FixedUpdate;
            }
            if (_lateUpdate.Exists(script))
            {
                phases |= BehaviourPhases.LateUpdate;
            }
            return phases;
        }
    }
}
