global using DrivingSchool.Engine;
