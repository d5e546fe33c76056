using PebbleTown.Entities;

namespace PebbleTown.Objects.Everyday;

/// <summary>A thing that grows while it is watered and then bears eatables.</summary>
public interface IGrowable
{
    /// <summary>At least one stage has grown.</summary>
    bool GrowthStarted();

    /// <summary>It bears its eatables.</summary>
    bool GrowthCompleted();

    /// <summary>What it bears; none while it is not complete.</summary>
    List<IObject>? GetEatableOutput();

    /// <summary>One frame of watering.</summary>
    void Grow();
}

/// <summary>A place that can be dug, watered and reset.</summary>
public interface IGrowingField
{
    /// <summary>Dug and able to take a plant.</summary>
    bool IsFieldReady();

    /// <summary>What grows there is complete, so watering tools leave it alone.</summary>
    bool IsPlantReady();

    /// <summary>One frame of digging; true on the frame the field becomes ready.</summary>
    bool PrepareField();

    /// <summary>One frame of watering; true when nothing more grows.</summary>
    bool CultivateGrowable();

    /// <summary>Back to the undug look.</summary>
    void ResetField();
}

/// <summary>A waterer of a list of growing fields.</summary>
public interface ISprinkler
{
    IReadOnlyList<IGrowingField> growingFields { get; }

    /// <summary>One frame of watering for each listed field.</summary>
    void Watering();
}

/// <summary>A thing that can be cut back.</summary>
public interface IPlantTrim
{
    /// <summary>One frame of cutting; true when nothing is left to cut.</summary>
    bool Trim();
}

/// <summary>Waters a list of growing fields, one frame at a time, in the order they were added.</summary>
public class Sprinkler : ISprinkler
{
    private readonly List<IGrowingField> fields = new();

    public virtual IReadOnlyList<IGrowingField> growingFields => fields;

    public void AddField(IGrowingField field)
    {
        if (field != null && !fields.Contains(field)) fields.Add(field);
    }

    public void RemoveField(IGrowingField field) => fields.Remove(field);

    public void ClearFieldList() => fields.Clear();

    /// <summary>Answers are ignored; a field gone from the scene is skipped.</summary>
    public virtual void Watering()
    {
        for (int i = 0; i < fields.Count; i++)
        {
            var field = fields[i];
            if (field is PebbleTown.Platform.Core.EngineObject o && !o.IsAlive) continue;
            field.CultivateGrowable();
        }
    }
}
