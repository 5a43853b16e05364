/*
 * Holds the data of map objects in two shapes and links it to scene objects. ObjectDataWrapper
 * gets its values through its constructor and exposes them read-only, while OrvaneObjectData has
 * open fields and a destroyed flag. OrvaneObjectsCollection groups wrappers under a sector name
 * and an object type, and OrvaneObjectReference can carry either shape on a scene object. Nothing
 * here converts one shape into the other or keeps the two in step.
 */
using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Tools.Maps.OrvaneMapTools;

/// <summary>One map object as the tool set keeps it (nothing here fills it yet).</summary>
public sealed class ObjectDataWrapper
{
    private string m_objectID = "";
    private string m_propertyName = "";
    private string m_propertyType = "";
    private string m_originalModelPath = "";
    private Vector3 m_originalPosition;
    private Vector3 m_originalRotation;
    private float m_originalSize;
    private float m_originalVariance;
    private object? m_modelAsset;
    private string m_areadataPath = "";
    private string m_propertyPath = "";

    /// <summary>
    /// Leaves the strings empty, the numbers and vectors zero and the model asset null; with no
    /// setters, the instance stays that way.
    /// </summary>
    public ObjectDataWrapper() { }

    /// <summary>
    /// Stores the arguments as given, without checks; the model asset is kept by reference.
    /// </summary>
    public ObjectDataWrapper(string objectId, string propertyName, string propertyType, string originalModelPath, Vector3 originalPosition,
        Vector3 originalRotation, float originalSize, float originalVariance, object? modelAsset, string areadataPath, string propertyPath)
    {
        m_objectID = objectId; m_propertyName = propertyName; m_propertyType = propertyType; m_originalModelPath = originalModelPath;
        m_originalPosition = originalPosition; m_originalRotation = originalRotation; m_originalSize = originalSize;
        m_originalVariance = originalVariance; m_modelAsset = modelAsset; m_areadataPath = areadataPath; m_propertyPath = propertyPath;
    }

    public string ObjectId => m_objectID;
    public string PropertyName => m_propertyName;
    public string PropertyType => m_propertyType;
    public string OriginalModelPath => m_originalModelPath;
    public Vector3 OriginalPosition => m_originalPosition;
    public Vector3 OriginalRotation => m_originalRotation;
    public float OriginalSize => m_originalSize;
    public float OriginalVariance => m_originalVariance;
    public object? ModelAsset => m_modelAsset;
    public string AreadataPath => m_areadataPath;
    public string PropertyPath => m_propertyPath;
}

/// <summary>The same eleven fields as a data asset.</summary>
public sealed class OrvaneObjectData
{
    public string objectID = "";
    public string propertyName = "";
    public string propertyType = "";
    public string originalModelPath = "";
    public Vector3 originalPosition;
    public Vector3 originalRotation;
    public float originalSize;
    public float originalVariance;
    public object? modelAsset;
    public string areadataPath = "";
    public string propertyPath = "";
    /// <summary>
    /// Once true, OrvaneObjectReference.GetObjectDataFromCollection returns null for this data,
    /// though the reference itself stays set.
    /// </summary>
    public bool IsDestroyed { get; set; }
}

public sealed class OrvaneObjectsCollection
{
    public List<ObjectDataWrapper> objects = new();
    public string sectorName = "";
    public string objectType = "";
}

/// <summary>Ties a placed object to its data.</summary>
public sealed class OrvaneObjectReference : Component
{
    public OrvaneObjectData? objectData;
    public string collectionName = "";
    /// <summary>
    /// Starts at -1, which is never a valid list index.
    /// </summary>
    public int objectIndex = -1;
    public ObjectDataWrapper? objectDataWrapper;

    /// <summary>
    /// Goes by the objectData field alone; collectionName and objectIndex take no part. Unset data
    /// and destroyed data both give null, so callers need only one check.
    /// </summary>
    public OrvaneObjectData? GetObjectDataFromCollection() => objectData is { IsDestroyed: false } d ? d : null;
    public ObjectDataWrapper? GetObjectDataWrapper() => objectDataWrapper;
}
