using System.Numerics;

namespace Rumbo.Engine.Physics;

/// <summary>One contact point of a step, with its solver state. The normal points from body B to body A.</summary>
internal struct Contact
{
    public int A;

    /// <summary>-1 when the other side is static or kinematic.</summary>
    public int B;

    public Vector3 Point;
    public Vector3 Normal;

    /// <summary>Distance between the surfaces: negative when they overlap, positive for a contact ahead of time.</summary>
    public float Separation;

    public float Friction;
    public float Restitution;

    public Vector3 ArmA;
    public Vector3 ArmB;
    public Vector3 Tangent1;
    public Vector3 Tangent2;
    public Vector3 SpinNormalA;
    public Vector3 SpinNormalB;
    public Vector3 SpinTangent1A;
    public Vector3 SpinTangent1B;
    public Vector3 SpinTangent2A;
    public Vector3 SpinTangent2B;
    public float NormalMass;
    public float Tangent1Mass;
    public float Tangent2Mass;
    public float TargetSpeed;
    public float NormalImpulse;
    public float Tangent1Impulse;
    public float Tangent2Impulse;
}
