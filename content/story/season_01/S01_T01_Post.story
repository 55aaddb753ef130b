# The path is clear: Rose's stepping stones again, and the broken gate ahead.
= start
/hideUI duration=0.3
/lookAt e73747f2-9314-543a-8d20-6819a9878377 size=0.36 duration=0.6
/hideMapItem e73747f2-9314-543a-8d20-6819a9878377 wait=false
/showMapItem b6d624ef-4e99-5627-9d6d-dbfe915d0102
/playMapItemAnimation b6d624ef-4e99-5627-9d6d-dbfe915d0102 name=sparkle wait=false
/wait 0.8
/showUI duration=0.3
/char Nell appearance=surprised duration=0.4
/printer appearance=Left
Nell> Look, {PlayerName}! Rose's stepping stones, still where she set them.
/setActiveLocation 0afd932a-791e-57f1-baff-83d9f253a2f4 size=0.4 duration=1.2
/char Otto appearance=calm duration=0.4
/printer appearance=Right
Otto> And there's the gate, hanging by one hinge. A garden ought to have a proper way in.
/showAssociatedNewTasksNotifications
Otto> Mend it how you like. It's your garden now.
/stopMapItemAnimation b6d624ef-4e99-5627-9d6d-dbfe915d0102
/hideAll duration=0.4
