using System.Globalization;
using System.Text;
using Quarn;
using Quarn.Logging;
using Quarn.UI.Drawing;

/// <summary>
/// At start, lists every graphic on its object and below (inactive ones too) to the engine's log
/// and moves each onto its own copy of its material with render queue 8000, so they draw on top
/// of the rest of their canvas.
/// </summary>
public class GetRenders : Behaviour
{
    public const int RenderQueue = 8000;

    protected override void Start()
    {
        var graphics = new List<Graphic>();
        GameObject.GetComponentsInChildren(graphics, includeInactive: true);
        var lines = new StringBuilder();
        foreach (var graphic in graphics)
        {
            lines.AppendFormat(CultureInfo.InvariantCulture, "{0} {1} {2}", graphic.GameObject.Name, graphic.Name, graphic.GetType().Name).Append('\n');
            var shared = graphic.Material ?? Material.Default;
            // Assigned after the queue is set: the stencil variants the masks derive copy it.
            graphic.Material = new Material(shared) { Name = shared.Name + " (Instance)", RenderQueue = RenderQueue };
        }
        Log.Info(lines.ToString());
    }
}
