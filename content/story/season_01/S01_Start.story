# Day 1 begins: the overgrown path is the first task.
= start
/hideUI duration=0
/debugLog "day 1 starts"
/setActiveLocation e73747f2-9314-543a-8d20-6819a9878377 size=0.42 duration=1.4
/showUI duration=0.3
/char Nell appearance=smile duration=0.4
/printer appearance=Left
Nell> Here it is, {PlayerName}. Gull Cove Garden, or what the brambles left of it.
/char Nell appearance=calm duration=0
Nell> The old path is under there somewhere. Let's clear it first, so we can reach the rest.
/showAssociatedNewTasksNotifications
Nell> Win a level for stars, then spend them on a task. Tap Tasks whenever you're ready.
/hideAll duration=0.4
