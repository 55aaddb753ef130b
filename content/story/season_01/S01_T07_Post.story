# The greenhouse shines again; inside, Rose left one more letter.
= start
/hideUI duration=0.3
/lookAt 2e6dcbc6-1d31-5006-aed7-624d30721b6a size=0.34 duration=0.6
/hideMapItem 2e6dcbc6-1d31-5006-aed7-624d30721b6a wait=false
/showMapItem 215341ba-0fbf-50e1-b13d-c37412bd5fbb wait=false
/playMapItemAnimation 215341ba-0fbf-50e1-b13d-c37412bd5fbb name=sparkle
/showUI duration=0.3
/char Nell appearance=surprised duration=0.4
/printer appearance=Left
Nell> There's an envelope on the potting bench. It has your name on it, {PlayerName}.
/screen Letter
/printer appearance=Letter
> If you are reading this, the garden is waking. Plant these seeds by the water, and have a party when they sprout. Gardens like company. Rose.
/printer appearance=Left
/char Nell appearance=smile duration=0
Nell> A party! But nobody can reach the garden by boat. The pier's all broken planks.
/setActiveLocation aae33d22-d906-5052-9240-d65121294883 size=0.4 duration=1.2
/char Otto appearance=smile duration=0.4
/printer appearance=Right
Otto> Leave the pier to me. And to you, of course.
/showAssociatedNewTasksNotifications
/hideAll duration=0.4
