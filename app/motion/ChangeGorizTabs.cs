using Keepsake.App.Platform;

namespace Keepsake.App.Motion;

/// <summary>
/// The tab carousel: one panel of <see cref="myTabs"/> at a time slides left from the parking mark
/// (<see cref="startobj"/>) to the centre mark (<see cref="endobj"/>), or back out to the right. The
/// motion runs on frame ticks, so it pauses while the carousel is off and goes on from where it was.
/// </summary>
public sealed class ChangeGorizTabs : Behaviour
{
    public SceneObject[] myTabs = [];
    public int curTabSelect;
    public int prevTabSelect = -1;
    public SceneObject? startobj;
    public SceneObject? endobj;
    public float spd = 10;
    public string status = "";
    public bool savePrefSelect = true;

    /// <summary>Slides panel k in to the centre; the panel it replaces is switched off and parked once k arrives.</summary>
    public void GoActCenter(int k)
    {
        if (k == curTabSelect)
        {
            return;
        }

        if (savePrefSelect)
        {
            // A panel still waiting from an earlier choice is parked now, before its place is taken,
            // so that no replaced panel stays switched off away from the parking mark.
            ParkWaitingPanel();
            var old = curTabSelect;
            prevTabSelect = old;
            curTabSelect = k;
            if (old != -1)
            {
                Tab(old).SetActive(false);
            }
        }
        else
        {
            curTabSelect = k;
        }
        status = "tocenter";
    }

    /// <summary>Slides the current panel out to the parking mark; nothing happens without a current panel.</summary>
    public void GoActBack()
    {
        if (curTabSelect != -1)
        {
            status = "toright";
        }
    }

    /// <summary>Resets panel 2 onto the parking mark (switching it off and on again), then slides panel k in.</summary>
    public void HideHardAndGo(int k)
    {
        var panel = Tab(2);
        panel.SetActive(false);
        panel.SetWorldX(this.Need(startobj, nameof(startobj)).Position.X);
        panel.SetActive(true);
        curTabSelect = k;
        status = "tocenter";
    }

    protected internal override void OnFrame()
    {
        if (status == "tocenter")
        {
            var panel = Tab(curTabSelect);
            var centre = this.Need(endobj, nameof(endobj)).Position.X;
            var x = panel.Position.X - spd * DeltaTime;
            if (x < centre)
            {
                panel.SetWorldX(centre);
                status = "";
                if (savePrefSelect)
                {
                    ParkWaitingPanel();
                }
            }
            else
            {
                panel.SetWorldX(x);
            }
        }
        if (status == "toright")
        {
            var panel = Tab(curTabSelect);
            var parking = this.Need(startobj, nameof(startobj)).Position.X;
            var x = panel.Position.X + spd * DeltaTime;
            if (x > parking)
            {
                panel.SetWorldX(parking);
                curTabSelect = -1;
                status = "";
            }
            else
            {
                panel.SetWorldX(x);
            }
        }
    }

    private void ParkWaitingPanel()
    {
        if (prevTabSelect == -1)
        {
            return;
        }

        var panel = Tab(prevTabSelect);
        panel.SetWorldX(this.Need(startobj, nameof(startobj)).Position.X);
        panel.SetActive(true);
        prevTabSelect = -1;
    }

    private SceneObject Tab(int index)
    {
        if (index < 0 || index >= myTabs.Length)
        {
            throw new InvalidOperationException($"{nameof(ChangeGorizTabs)} on '{Owner.Path}' has {myTabs.Length} panels, no panel {index}");
        }

        return myTabs[index];
    }
}
