/*
 * Stores one car's settings in public fields, which ZORV_CustomizationLoadout serializes as its
 * customizationData object. The explicit ICustomizationRecord members forward to those same
 * fields, so a change made through the interface is what the next save writes. Settings without
 * such a member can be reached only through this class.
 */
using System.Text.Json.Serialization;
using Sideways.Engine.Rendering;
using Sideways.Vehicles.Components.Customization;

namespace Sideways.Game.Garage.Components;

/// <summary>A car's chassis, light and smoke settings; all zero or false until the customization manager fills it from the car.</summary>
public sealed class ZORV_CustomizationData : ICustomizationRecord
{
    /// <summary>
    /// Field names double as the JSON keys, with no naming policy applied; after a rename, the
    /// value in an existing save is skipped and the field keeps its default.
    /// </summary>
    public bool initialized;
    public float suspensionDistanceFront;
    public float suspensionDistanceRear;
    public float suspensionSpringForceFront;
    public float suspensionSpringForceRear;
    public float suspensionDamperFront;
    public float suspensionDamperRear;
    public float suspensionTargetFront;
    public float suspensionTargetRear;
    public float cambersFront;
    public float cambersRear;
    public float gearShiftingThreshold;
    public float clutchThreshold;
    public bool counterSteering;
    public bool steeringLimiter;
    public bool ABS;
    public bool ESP;
    public bool TCS;
    public bool SH;
    public bool NOS;
    public bool revLimiter;
    public bool automaticTransmission;
    /// <summary>
    /// Returns to all zeros when FromJson rejects the saved colour, as does the smoke colour.
    /// </summary>
    public Color4 headlightColor;
    public Color4 wheelSmokeColor;

    /// <summary>
    /// Forwarders hold no state of their own, and JsonIgnore marks them as no part of the saved
    /// text, where the fields already appear.
    /// </summary>
    [JsonIgnore] bool ICustomizationRecord.Initialized { get => initialized; set => initialized = value; }
    [JsonIgnore] float ICustomizationRecord.SuspensionDistanceFront { get => suspensionDistanceFront; set => suspensionDistanceFront = value; }
    [JsonIgnore] float ICustomizationRecord.SuspensionDistanceRear { get => suspensionDistanceRear; set => suspensionDistanceRear = value; }
    [JsonIgnore] float ICustomizationRecord.CambersFront { get => cambersFront; set => cambersFront = value; }
    [JsonIgnore] float ICustomizationRecord.CambersRear { get => cambersRear; set => cambersRear = value; }
    [JsonIgnore] bool ICustomizationRecord.Abs { get => ABS; set => ABS = value; }
    [JsonIgnore] bool ICustomizationRecord.Esp { get => ESP; set => ESP = value; }
    [JsonIgnore] bool ICustomizationRecord.Tcs { get => TCS; set => TCS = value; }
    [JsonIgnore] Color4 ICustomizationRecord.HeadlightColor { get => headlightColor; set => headlightColor = value; }
    [JsonIgnore] Color4 ICustomizationRecord.WheelSmokeColor { get => wheelSmokeColor; set => wheelSmokeColor = value; }
}
