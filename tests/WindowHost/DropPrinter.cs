using XOrinCore;

namespace WindowHost;

/// <summary>Put beside a drop target in a scene file to print "drop TARGET DRAGGED" for each drop.</summary>
public sealed class DropPrinter : Engine.MonoBehaviour
{
    protected override void Start()
    {
        var drop = GetComponent<VAzirDrop>();
        drop?.drop.AddListener(dragged => Program.Say($"drop {name} {dragged.name}"));
    }
}
