namespace CityCab.Engine.Input;

/// <summary>What the player does with a key or a pad button; <see cref="ActionMap"/> says which ones.</summary>
public enum InputAction
{
    Throttle, BrakeReverse, SteerLeft, SteerRight, Handbrake, CameraView, JumpOut, ResetCar, WheelSteering, ButtonSteering, TiltSteering,
    Horn, LeftDoor, RightDoor, Trunk, GetInOut, Pause, Map,
    WalkForward, WalkBack, WalkLeft, WalkRight, Run, Jump, TurnLeft, TurnRight,
}

/// <summary>Where an action answers: in the car, on foot, or both; two actions that meet in one cannot share a key.</summary>
public enum ActionContext { Driving, OnFoot, InAndOut }
