using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Tests.Robustness;

/// <summary>
/// Sessions with one fault each, registered in place of a state's template the way a real session registers
/// itself, so the harness is shown to catch what it is there to catch.
/// </summary>
public enum Fault { Throws, LeaksNode, LeaksListener, LeaksRoutine, Silent }

public sealed class FaultySession : Component
{
    public Fault fault;
    public ButtonBase? button;

    protected override void OnCreate()
    {
        button?.onClick.AddListener(() =>
        {
            if (fault == Fault.Throws) throw new InvalidOperationException("a tap the session did not expect");
        });
    }

    protected override void OnStart()
    {
        switch (fault)
        {
            case Fault.LeaksNode: new Node("Leftover"); break;
            // a listener of this object, never removed (the same delegate twice would count once)
            case Fault.LeaksListener: EventDispatcher.Instance.RegisterListener<EventKey.OnMoveLobby>(OnMoveLobby); break;
            case Fault.LeaksRoutine: Rt.Routines.Start(Forever()); break;
        }
        // a silent session never lets the child move on
        if (fault != Fault.Silent) EventDispatcher.Instance.Dispatch(new EventKey.ActiveButtonNextPrev());
    }

    void OnMoveLobby(EventKey.OnMoveLobby _) { }

    static System.Collections.IEnumerator Forever() { while (true) yield return null; }

    /// <summary>Registers the faulty session as the template of <paramref name="path"/>; call before the game starts.</summary>
    public static void Install(Runtime rt, string path, Fault fault) => rt.Resources.RegisterTemplate(path, parent =>
    {
        var root = new Node("Faulty" + fault, parent) { Size = Runtime.CanvasSize };
        ButtonBase? b = null;
        if (fault != Fault.Silent)
        {
            var n = new Node("Trap", root) { Size = new Vector2(900, 500) };
            n.AddComponent<Image>();
            b = n.AddComponent<ButtonBase>();
        }
        root.AddComponent(new FaultySession { fault = fault, button = b });
        return root;
    });
}
