global using System.Numerics;
global using DrivingSchool.Engine;
global using Xunit;
