global using JRigidBody = Jitter2.Dynamics.RigidBody;
global using JWorld = Jitter2.World;
