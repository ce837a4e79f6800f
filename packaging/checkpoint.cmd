@echo off
rem Starts Checkpoint from the folder this file is in.
"%~dp0lib\checkpoint.exe" %*
