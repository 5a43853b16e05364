/*
 * Holds one converted effect in memory. EffectScriptReader fills a PlayerData and its Particle
 * records from script lines, and ParserMse turns each record into one or more particle systems.
 * The tables map a time to a value and keep their rows in the order they were added, which matters
 * because the viewer takes the first row of several tables as the starting value. A table may stay
 * empty; ParserMse tests for that where it needs a fallback.
 */
using System.Numerics;

namespace Velmora.Tools.Effects;

/// <summary>The converted-effect records: one <see cref="PlayerData"/> per script, one <see cref="Particle"/> per emitter.</summary>
public static class BravokEngine
{
    public sealed class Particle
    {
        public float startTime;
        /// <summary>
        /// Time to emitter position. The reader swaps the last two script components, so Y here is
        /// the script's third and Z its second. Not part of FloatTables, because its values are
        /// vectors.
        /// </summary>
        public SerializableDictionary<float, Vector3> timeEventPosition = new();
        public int maxEmissionCount;
        public float cycleLength;
        /// <summary>
        /// ParserMse loops the emitter when this is 1; any other value plays one cycle.
        /// </summary>
        public int cycleLoopEnable;
        public int loopCount;
        /// <summary>
        /// ParserMse builds a near-point sphere for 0, a sphere for 1 and 3, and a box of
        /// emittingSize for 2.
        /// </summary>
        public int emitterShape;
        public int emitterEmitFromEdgeFlag;
        /// <summary>
        /// Added to the timeEventEmittingSize values to give the sphere radius: with 5 here, a row
        /// of 20 means 25.
        /// </summary>
        public float emittingRadius;
        public Vector3 emittingSize;
        public SerializableDictionary<float, float> timeEventEmittingSize = new();
        public SerializableDictionary<float, float> timeEventEmittingAngularVelocity = new();
        public SerializableDictionary<float, float> timeEventEmittingDirectionX = new();
        public SerializableDictionary<float, float> timeEventEmittingDirectionY = new();
        public SerializableDictionary<float, float> timeEventEmittingDirectionZ = new();
        public SerializableDictionary<float, float> timeEventEmittingVelocity = new();
        public SerializableDictionary<float, float> timeEventEmissionCountPerSecond = new();
        public SerializableDictionary<float, float> timeEventLifeTime = new();
        public SerializableDictionary<float, float> timeEventScaleX = new();
        public SerializableDictionary<float, float> timeEventScaleY = new();
        /// <summary>
        /// ParserMse.FanOut makes two emitters for 4, three for 5 and one for other values.
        /// </summary>
        public int billboardType;
        public int rotationType;
        public float rotationSpeed;
        public SerializableDictionary<float, float> timeEventSizeX = new();
        public SerializableDictionary<float, float> timeEventSizeY = new();
        public SerializableDictionary<float, float> timeEventColorRed = new();
        public SerializableDictionary<float, float> timeEventColorGreen = new();
        public SerializableDictionary<float, float> timeEventColorBlue = new();
        public SerializableDictionary<float, float> timeEventAlpha = new();
        public SerializableDictionary<float, float> timeEventRotation = new();
        public string? textureFiles;

        /// <summary>The float tables in file order, with their JSON names.</summary>
        public IEnumerable<(string name, SerializableDictionary<float, float> table)> FloatTables()
        {
            // The tables themselves are handed out, not copies, so rows a caller adds land in this
            // particle. The names come from nameof, so renaming a field also changes the name
            // paired with its table, and a new float table needs its own line here to be seen by
            // callers.
            yield return (nameof(timeEventEmittingSize), timeEventEmittingSize);
            yield return (nameof(timeEventEmittingAngularVelocity), timeEventEmittingAngularVelocity);
            yield return (nameof(timeEventEmittingDirectionX), timeEventEmittingDirectionX);
            yield return (nameof(timeEventEmittingDirectionY), timeEventEmittingDirectionY);
            yield return (nameof(timeEventEmittingDirectionZ), timeEventEmittingDirectionZ);
            yield return (nameof(timeEventEmittingVelocity), timeEventEmittingVelocity);
            yield return (nameof(timeEventEmissionCountPerSecond), timeEventEmissionCountPerSecond);
            yield return (nameof(timeEventLifeTime), timeEventLifeTime);
            yield return (nameof(timeEventScaleX), timeEventScaleX);
            yield return (nameof(timeEventScaleY), timeEventScaleY);
            yield return (nameof(timeEventSizeX), timeEventSizeX);
            yield return (nameof(timeEventSizeY), timeEventSizeY);
            yield return (nameof(timeEventColorRed), timeEventColorRed);
            yield return (nameof(timeEventColorGreen), timeEventColorGreen);
            yield return (nameof(timeEventColorBlue), timeEventColorBlue);
            yield return (nameof(timeEventAlpha), timeEventAlpha);
            yield return (nameof(timeEventRotation), timeEventRotation);
        }
    }

    public sealed class PlayerData
    {
        public float boundingSphereRadius;
        public Vector3 boundingSpherePosition;
        public List<Particle> particles = new();
    }
}
