using Ember;
using Lumentrack.Utility;

namespace Lumentrack.Drive.Field;

/// <summary>A parked train standing in the world: one of the trains the child is not driving, drawn at random.</summary>
public class StagingPlace : Behaviour
{
    protected override void Start()
    {
        var driven = Recode.Instance.PlayData.Code;
        var codes = Enum.GetValues<TrainCode>();
        var others = new List<TrainCode>(codes.Length);
        foreach (var c in codes)
            if (c != driven) others.Add(c);
        if (others.Count == 0) return;
        var code = others[Random.Shared.Next(others.Count)];

        var template = So.Train.Instance.GetMainData(code).View;
        if (template == null) return;
        var model = Instantiate(template, transform);
        var t = model.transform;
        t.localRotation = System.Numerics.Quaternion.Identity;
        t.localPosition = System.Numerics.Vector3.Zero;
        t.localScale = System.Numerics.Vector3.One;

        // A parked train shows only its engine, without what it carries while running.
        if (t.childCount > 0 && t.GetChild(0).childCount > 0) t.GetChild(0).GetChild(0).gameObject.SetActive(false);
        if (t.childCount > 1) t.GetChild(1).gameObject.SetActive(false);
        if (t.childCount > 2) t.GetChild(2).gameObject.SetActive(false);
    }
}
